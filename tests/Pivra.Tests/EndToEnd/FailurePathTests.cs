namespace Pivra.Tests.EndToEnd;

/// <summary>The app's window with no TV around, driven from the command line through the troubleshooting guide.</summary>
public sealed class FailurePathTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivra-guide-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private (int Code, string Out) Pivra(IEnumerable<string> args)
    {
        var (code, output, err) = PivraProcess.Run(args, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir });
        return (code, output + err);
    }

    [Theory]
    [InlineData("other", new[] { 0, 1, 2, 3 })]
    [InlineData("android-sim", new[] { 0, 1, 3 })]
    public void Each_failed_connect_shows_the_next_page_and_confirming_the_restart_page_quits_with_code_0(string host, int[] pages)
    {
        // A subnet of its own, where no TV of another test answers.
        string address = $"127.{Random.Shared.Next(200, 255)}.{Random.Shared.Next(0, 256)}.1";
        var args = new List<string> { "--address", address, "--host", host, "--camera", CaptureSample };
        foreach (int page in pages)
            args.AddRange(["--do", "press:btn_connect", "--do", "wait:7", "--do", $"shot:{Path.Combine(dir, $"page{page}.png")}", "--do", "press:btn_confirm"]);
        // Never reached: the restart page's confirm ends the app.
        args.AddRange(["--do", "wait:5", "--do", "press:btn_nowhere"]);

        var (code, output) = Pivra(args);

        Assert.True(code == 0, $"exit {code}\n{output}");
        var shown = output.Split('\n').Where(l => l.StartsWith("connection guide page ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        Assert.Equal(pages.Select(p => $"connection guide page {p}"), shown);
        foreach (int page in pages) Assert.True(new FileInfo(Path.Combine(dir, $"page{page}.png")).Length > 10_000);
    }

    private const string CaptureSample = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
}
