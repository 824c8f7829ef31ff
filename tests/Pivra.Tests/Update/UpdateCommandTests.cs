using System.Security.Cryptography;
using Pivra.TestServer;

namespace Pivra.Tests.Update;

/// <summary>`pivra update` as a process against a download server in the test process.</summary>
public sealed class UpdateCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivra-update-command-").FullName;
    private readonly string package;
    private readonly HttpsTestServer server;

    public UpdateCommandTests()
    {
        package = Path.Combine(dir, "served.apk");
        var bytes = new byte[3 << 20];
        // The fixed seed gives the same bytes on each run, and random content lets the hash expose
        // a misplaced or repeated piece.
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(package, bytes);
        server = HttpsTestServer.Start(new UpdateSite("10100", "1. 新版本\n2. Faster\n", package).Handle);
    }

    public void Dispose()
    {
        // The server goes first because it serves a file from the folder deleted next.
        server.Dispose();
        Directory.Delete(dir, true);
    }

    private string Cached => Path.Combine(dir, "cache", "pivra", "pivra.apk");

    private Dictionary<string, string?> Environment(string? key) => new()
    {
        ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache"),
        ["XDG_DATA_HOME"] = Path.Combine(dir, "data"),
        ["PIVRA_UPDATE_SERVER"] = null,
        ["PIVRA_UPDATE_PUB_KEY"] = key,
    };

    private (int Code, string[] Out, string Err) Pivra(string? key, params string[] args)
    {
        var (code, output, err) = PivraProcess.Run(["update", .. args], Environment(key), 90);
        return (code, output.Split('\n', StringSplitOptions.RemoveEmptyEntries), err);
    }

    private static string Sha(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(stream));
    }

    [Fact]
    public void HeadlessPrintsTheLogDownloadsThePackageAndEndsWithItsPath()
    {
        var (code, output, err) = Pivra(server.PublicKeyHex, "--headless", "--server", server.BaseAddress);
        Assert.True(code == 0, err);
        Assert.Equal(["Stop  the check has ended", "NewVersion  version 10100 is offered (this is 10000); its update log:", "  1. 新版本", "  2. Faster"], output[1..5]);
        Assert.Equal("DownloadComplete  the package is written whole, to", output[^2]);
        Assert.Equal(Cached, output[^1]);
        Assert.Equal(Sha(package), Sha(Cached));
    }

    /// <summary>Each line says in a few words what its event means; a refused key names the setting to look at.</summary>
    [Theory]
    [InlineData("10100", "pinned", 0, "NoVersion  no newer version: this is 10100, the server offers 10100")]
    [InlineData("10099", "none", 1, "Error  the check failed: update.pub_key is empty, so no server is trusted")]
    [InlineData("10099", "another", 1, "Error  the check failed: the server's key does not match update.pub_key")]
    public void HeadlessWithoutANewerVersionOrWithoutTheKeyDownloadsNothing(string version, string key, int expected, string outcome)
    {
        using var other = TestCertificate.Create();
        string? pin = key switch { "pinned" => server.PublicKeyHex, "another" => TestCertificate.PublicKeyHex(other), _ => null };
        var (code, output, err) = Pivra(pin, "--headless", "--server", server.BaseAddress, "--version", version);
        Assert.True(code == expected, err);
        Assert.Equal(["Stop  the check has ended", outcome], output[1..]);
        Assert.False(File.Exists(Cached));
        Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith("pivra.apk"));
    }

    /// <summary>A redirect to plain http is not followed, and the 3xx answer is not a package.</summary>
    [Fact]
    public void HeadlessAgainstAPackageRedirectedToPlainHttpFailsAndLeavesNoPackage()
    {
        const string Elsewhere = "http://127.0.0.1:9/pivra.apk";
        using var redirecting = HttpsTestServer.Start(new UpdateSite("10100", "log", package, packageRedirect: Elsewhere).Handle);
        var (code, output, err) = Pivra(redirecting.PublicKeyHex, "--headless", "--server", redirecting.BaseAddress);
        Assert.True(code == 1, $"exit {code}:\n{string.Join("\n", output)}\n{err}");
        Assert.Equal($"DownloadError  the download failed: Head : answered 302 (a redirect to {Elsewhere}, not followed), not 2xx", output[^1]);
        Assert.DoesNotContain(output, l => l.StartsWith("DownloadComplete", StringComparison.Ordinal));
        Assert.False(File.Exists(Cached));
        Assert.DoesNotContain(redirecting.Requests, r => r.Method == "GET" && r.Path.EndsWith("pivra.apk"));
    }

    [Fact]
    public void AVersionThatIsNotANumberIsRefusedInOneLine()
    {
        var (code, _, err) = Pivra(null, "--headless", "--version", "abc");
        Assert.NotEqual(0, code);
        Assert.Contains("--version takes a whole number (major × 10000 + minor × 100 + patch: 10203 is 1.2.3), not 'abc'.", err);
        Assert.DoesNotContain("System.", err);
    }

    [Fact]
    public void TheWindowShowsTheUpdateScreenThatStepsDrive()
    {
        string shot = Path.Combine(dir, "offered.png");
        var (code, output, err) = Pivra(server.PublicKeyHex, "--server", server.BaseAddress,
            "--do", "shot:" + shot, "--do", "press:btn_update", "--do", "wait:5", "--do", "quit");
        Assert.True(code == 0, err);
        Assert.Contains(output, l => l.StartsWith("DownloadComplete", StringComparison.Ordinal));
        Assert.True(new FileInfo(shot).Length > 0);
        Assert.Equal(Sha(package), Sha(Cached));
    }

    [Fact]
    public void TheConsoleOptionShowsTheConsoleOverTheUpdateScreen()
    {
        string shot = Path.Combine(dir, "console.png");
        var (_, output, err) = Pivra(server.PublicKeyHex, "--console", "--server", server.BaseAddress, "--do", "shot:" + shot, "--do", "quit");
        Assert.True(output.Any(l => l.StartsWith("NewVersion", StringComparison.Ordinal)), err);
        var (width, _, rgba) = global::Pivra.Engine.Resources.PngDecoder.Decode(File.ReadAllBytes(shot));
        // The console's title strip runs along the top, 20 pixels in: an even grey where the main screen is dark blue.
        int at = (30 * width + 60) * 4;
        byte r = rgba[at], g = rgba[at + 1], b = rgba[at + 2];
        Assert.True(r is > 40 and < 80 && Math.Abs(r - g) < 6 && b - r is >= 0 and < 20, $"no console title strip at (60, 30): {r},{g},{b}");
    }

    /// <summary>
    /// No newer version and a failed check each leave the window up with a dialog saying why (a white card at the
    /// centre of the dark main screen); the window ends when its button is pressed, with the check's exit code.
    /// </summary>
    [Theory]
    [InlineData("10100", true, 0)]
    [InlineData("10099", false, 1)]
    public void TheWindowSaysWhyTheCheckEndedAndEndsWhenThatIsDismissed(string version, bool pinned, int expected)
    {
        string shot = Path.Combine(dir, "ended.png");
        using var other = TestCertificate.Create();
        var (code, _, err) = Pivra(pinned ? server.PublicKeyHex : TestCertificate.PublicKeyHex(other), "--server", server.BaseAddress,
            "--version", version, "--do", "wait:0.5", "--do", "shot:" + shot, "--do", "press:bg/btn_center");
        Assert.True(code == expected, err);
        Assert.True(File.Exists(shot), "the window ended before the dialog could be seen: " + err);
        var (width, height, rgba) = global::Pivra.Engine.Resources.PngDecoder.Decode(File.ReadAllBytes(shot));
        int at = (height / 2 * width + width / 2) * 4;
        Assert.True(rgba[at] > 240 && rgba[at + 1] > 240 && rgba[at + 2] > 240, $"no dialog at the centre: {rgba[at]},{rgba[at + 1]},{rgba[at + 2]}");
    }

    /// <summary>
    /// SIGTERM and SIGINT end the update window through its normal quit, which gives the check's own exit code: 0 with
    /// the package whole or on no newer version, 1 while the package is only offered (not the 143 or 130 of a kill).
    /// </summary>
    [Theory]
    [InlineData("downloaded", "TERM", 0)]
    [InlineData("no newer version", "TERM", 0)]
    [InlineData("offered", "INT", 1)]
    public void ASignalEndsTheWindowThroughItsNormalQuit(string state, string signal, int expected)
    {
        string[] args = state switch
        {
            "downloaded" => ["--do", "press:btn_update"],
            "no newer version" => ["--version", "10100"],
            _ => [],
        };
        string awaited = state switch { "downloaded" => "DownloadComplete", "no newer version" => "NoVersion", _ => "NewVersion" };
        using var run = new PivraProcess(null, ["update", "--server", server.BaseAddress, .. args], Environment(server.PublicKeyHex));
        Assert.True(run.WaitForLine(l => l.StartsWith(awaited, StringComparison.Ordinal), 60), $"no {awaited} line: " + string.Join("\n", run.ErrorLines));
        // The window's next frames are up by now: the dialog or the update screen waits for the user.
        Thread.Sleep(500);
        Assert.False(run.Process.HasExited, "the window ended by itself");
        run.Signal(signal);
        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(15)), "the window did not end");
        Assert.Equal(expected, run.Process.ExitCode);
    }
}
