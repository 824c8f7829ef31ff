using Microsoft.AspNetCore.Http;

namespace Pivra.TestServer;

/// <summary>
/// The download server's layout: the version file, the update log and the package (HEAD with its length, GET with
/// byte ranges), under "/constantURL/pivra/latest/". Anything else is 404. A rate, when given, paces the package's
/// body (bytes per second), so a download can be watched; a redirect, when given, answers every request for the
/// package with a 302 to that address instead (one to plain http is what a client must refuse).
/// </summary>
public sealed class UpdateSite(string version, string updateLog, string packageFile, long bytesPerSecond = 0, string? packageRedirect = null)
{
    /// <summary>Folder of the three files on the server.</summary>
    public const string Folder = "/constantURL/pivra/latest/";

    /// <summary>Answers one request.</summary>
    public Task Handle(HttpContext context) => context.Request.Path.Value switch
    {
        Folder + "version.txt" => context.Response.WriteAsync(version),
        Folder + "updateLog.txt" => context.Response.WriteAsync(updateLog),
        Folder + "pivra.apk" when packageRedirect != null => Redirect(context, packageRedirect),
        Folder + "pivra.apk" when bytesPerSecond > 0 && HttpMethods.IsGet(context.Request.Method) => Paced(context),
        Folder + "pivra.apk" => Results.File(packageFile, "application/vnd.android.package-archive", enableRangeProcessing: true).ExecuteAsync(context),
        _ => NotFound(context),
    };

    // The whole file, 20 slices a second; a range request gets it all too, which a client starting at 0 accepts.
    private async Task Paced(HttpContext context)
    {
        await using var file = File.OpenRead(packageFile);
        context.Response.ContentLength = file.Length;
        var slice = new byte[Math.Max(1, bytesPerSecond / 20)];
        int n;
        while ((n = await file.ReadAsync(slice, context.RequestAborted)) > 0)
        {
            await context.Response.Body.WriteAsync(slice.AsMemory(0, n), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(50, context.RequestAborted);
        }
    }

    // With a page and its length, as common servers send one: a client that took the answer for the package would
    // write the page.
    private static Task Redirect(HttpContext context, string address)
    {
        var page = System.Text.Encoding.UTF8.GetBytes($"<html><body><a href=\"{System.Net.WebUtility.HtmlEncode(address)}\">302 Found</a></body></html>\n");
        context.Response.Redirect(address);
        context.Response.ContentType = "text/html";
        context.Response.ContentLength = page.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(page).AsTask();
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }
}
