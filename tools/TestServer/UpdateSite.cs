using Microsoft.AspNetCore.Http;

namespace Pivra.TestServer;

/// <summary>
/// The download server's layout: the version file, the update log and the package (HEAD with its length, GET with
/// byte ranges), under "/constantURL/pivra/latest/". Anything else is 404.
/// </summary>
public sealed class UpdateSite(string version, string updateLog, string packageFile)
{
    /// <summary>Folder of the three files on the server.</summary>
    public const string Folder = "/constantURL/pivra/latest/";

    /// <summary>Answers one request.</summary>
    public Task Handle(HttpContext context) => context.Request.Path.Value switch
    {
        Folder + "version.txt" => context.Response.WriteAsync(version),
        Folder + "updateLog.txt" => context.Response.WriteAsync(updateLog),
        Folder + "pivra.apk" => Results.File(packageFile, "application/vnd.android.package-archive", enableRangeProcessing: true).ExecuteAsync(context),
        _ => NotFound(context),
    };

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }
}
