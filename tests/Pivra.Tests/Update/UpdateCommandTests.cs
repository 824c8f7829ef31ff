/*
 * Runs the update command as a child process against an HTTPS server in the test process, and
 * judges it by its exit code, its printed lines and the file it leaves. The constructor writes a 3
 * MiB package and starts a server that offers it as version 10100. The Pivra helper points the
 * cache and data folders into the test's own folder, so Cached is where a download lands, and Sha
 * compares it with the served package.
 */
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

    private (int Code, string[] Out, string Err) Pivra(string? key, params string[] args)
    {
        var (code, output, err) = PivraProcess.Run(["update", .. args], new Dictionary<string, string?>
        {
            ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache"),
            ["XDG_DATA_HOME"] = Path.Combine(dir, "data"),
            ["PIVRA_UPDATE_SERVER"] = null,
            ["PIVRA_UPDATE_PUB_KEY"] = key,
        }, 90);
        // Empty lines are dropped, so the tests' indexes count non-empty lines.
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
        // Index 0 is left unchecked. Each log line is expected with two leading spaces, and the
        // log's final newline adds no line.
        Assert.Equal(["Stop", "NewVersion", "  1. 新版本", "  2. Faster"], output[1..5]);
        Assert.Equal("DownloadComplete", output[^2]);
        Assert.Equal(Cached, output[^1]);
        Assert.Equal(Sha(package), Sha(Cached));
    }

    /// <summary>
    /// The first row offers the version already held, 10100, and ends with code 0. The second holds
    /// the older 10099, so only the absent key can stop it, with code 1.
    /// </summary>
    [Theory]
    [InlineData("--version", "10100", true, 0, "NoVersion")]
    [InlineData("--version", "10099", false, 1, "Error")]
    public void HeadlessWithoutANewerVersionOrWithoutTheKeyDownloadsNothing(string option, string value, bool pinned, int expected, string outcome)
    {
        var (code, output, err) = Pivra(pinned ? server.PublicKeyHex : null, "--headless", "--server", server.BaseAddress, option, value);
        Assert.True(code == expected, err);
        // The range runs to the end of the output, so a line printed after the outcome fails the
        // test.
        Assert.Equal(["Stop", outcome], output[1..]);
        Assert.False(File.Exists(Cached));
        Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith("pivra.apk"));
    }

    [Fact]
    public void TheWindowShowsTheUpdateScreenThatStepsDrive()
    {
        string shot = Path.Combine(dir, "offered.png");
        // The order of the steps matters: the shot is taken before the button is pressed, and the
        // wait gives the download time to finish before quit.
        var (code, output, err) = Pivra(server.PublicKeyHex, "--server", server.BaseAddress,
            "--do", "shot:" + shot, "--do", "press:btn_update", "--do", "wait:5", "--do", "quit");
        Assert.True(code == 0, err);
        Assert.Contains("DownloadComplete", output);
        Assert.True(new FileInfo(shot).Length > 0);
        Assert.Equal(Sha(package), Sha(Cached));
    }

    [Fact]
    public void TheConsoleOptionShowsTheConsoleOverTheUpdateScreen()
    {
        string shot = Path.Combine(dir, "console.png");
        var (_, output, err) = Pivra(server.PublicKeyHex, "--console", "--server", server.BaseAddress, "--do", "shot:" + shot, "--do", "quit");
        Assert.True(output.Contains("NewVersion"), err);
        var (width, _, rgba) = global::Pivra.Engine.Resources.PngDecoder.Decode(File.ReadAllBytes(shot));
        // The console's title strip runs along the top, 20 pixels in: an even grey where the main screen is dark blue.
        int at = (30 * width + 60) * 4;
        // Pixels take four bytes: at a width of 800, column 60 of row 30 starts at (30 * 800 + 60)
        // * 4 = 96240.
        byte r = rgba[at], g = rgba[at + 1], b = rgba[at + 2];
        // A colour such as 60,60,66 passes, while 20,30,80 fails both on its low red and on its
        // blue excess.
        Assert.True(r is > 40 and < 80 && Math.Abs(r - g) < 6 && b - r is >= 0 and < 20, $"no console title strip at (60, 30): {r},{g},{b}");
    }
}
