/*
 * Drives an UpdateManager against an HTTPS server in the test process and judges it by the events
 * UpdateBed records, its Failure text and the requests the server saw. Serve starts the server,
 * pins its key and points the manager at it; Check or StartDownload then sets the work going.
 * Progress needs frames, so a test must pump the bed before it looks for a result that arrives
 * over the network. Exact event lists are compared, which is why several tests go on pumping for a
 * moment after the outcome.
 */
using Microsoft.AspNetCore.Http;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Platform;
using Pivra.TestServer;
using Pivra.Update;

namespace Pivra.Tests.Update;

/// <summary>
/// The pinned key and Host.Current are static, so these tests must not overlap with others that
/// touch them; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class UpdateManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the bed's host and listeners exist before the
    /// manager is built.
    /// </summary>
    private readonly UpdateBed bed = new();
    private readonly UpdateManager manager = new(UpdateSettings.Server(DeviceSettings.Load()));

    public UpdateManagerTests()
    {
        // The running version is 11, which the version numbers served below are measured against:
        // 10 and 11 are not newer, 12 is. The package path lies in the bed's folder, so it is
        // deleted with it.
        manager.Init(11);
        manager.PackageLocalPath = bed.PathIn("cache/pivra.apk");
    }

    public void Dispose()
    {
        // The download is stopped first because the bed then deletes the folder it writes to.
        // Tests that started no download pass through here too.
        manager.StopDownload();
        bed.Dispose();
    }

    /// <summary>
    /// A null version, log or package is answered with 404. The caller disposes the server. Since
    /// this pins the server's own key, a test that wants a wrong key must set it after this call.
    /// </summary>
    private HttpsTestServer Serve(string? version, string? log, string? package = null, int pieceDelayMs = 0)
    {
        var server = HttpsTestServer.Start(c =>
        {
            // With a delay the package goes out through ServeInPieces, which ignores a Range
            // header and sends everything; without one, the branch below honours ranges.
            if (package != null && pieceDelayMs > 0 && c.Request.Path.Value == UpdateSite.Folder + "pivra.apk")
                return ServeInPieces(c, package, pieceDelayMs);
            string? text = c.Request.Path.Value switch
            {
                UpdateSite.Folder + "version.txt" => version,
                UpdateSite.Folder + "updateLog.txt" => log,
                _ => null,
            };
            if (package != null && c.Request.Path.Value == UpdateSite.Folder + "pivra.apk")
                return Results.File(package, enableRangeProcessing: true).ExecuteAsync(c);
            if (text == null)
            {
                c.Response.StatusCode = 404;
                return Task.CompletedTask;
            }
            return c.Response.WriteAsync(text);
        });
        bed.Pin(server);
        manager.Server = server.BaseAddress;
        return server;
    }

    // The whole package in 16 pieces with a pause before each: a download that lasts long enough to report progress.
    private static async Task ServeInPieces(HttpContext c, string package, int pieceDelayMs)
    {
        var bytes = await File.ReadAllBytesAsync(package);
        // The length is set before the HEAD return, so a HEAD request learns the size without
        // getting a body.
        c.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(c.Request.Method)) return;
        // Rounding up keeps the count at 16 or fewer: 3 MiB gives (3145728 + 15) / 16 = 196608
        // bytes a piece, so a 100 ms pause makes the download last about 1.6 s. Math.Min below
        // trims a shorter last piece.
        int piece = (bytes.Length + 15) / 16;
        for (int at = 0; at < bytes.Length; at += piece)
        {
            await Task.Delay(pieceDelayMs, c.RequestAborted);
            await c.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(piece, bytes.Length - at)), c.RequestAborted);
            // Without the flush, pieces could gather in the response buffer and arrive together.
            await c.Response.Body.FlushAsync(c.RequestAborted);
        }
    }

    private void Check()
    {
        manager.Start();
        // A finished check leaves two events, Stop and its outcome, and clears updateTask; waiting
        // for both avoids looking while the task is still winding up. The extra 50 ms of frames
        // would let a stray third event show.
        bed.Pump(() => bed.Events.Count >= 2 && manager.updateTask == null);
        bed.PumpFor(0.05);
    }

    /// <summary>
    /// The log is requested only once the version proves newer, hence one request for "11" and two
    /// for "12". White space around the number is accepted. A null log is a 404 and still counts as
    /// a request, and the 3 MiB of nines fails while being received, not as a bad number.
    /// </summary>
    public static TheoryData<string, string?, string[], int, string> Checks => new()
    {
        // version file, update log, events, requests made, the failure listeners may show
        { "11", "log", ["Stop", "NoVersion"], 1, "" },
        { "10", "log", ["Stop", "NoVersion"], 1, "" },
        { "12\n", "新版本\n更快", ["Stop", "NewVersion 新版本\n更快"], 2, "" },
        { " 12 ", "log", ["Stop", "NewVersion log"], 2, "" },
        { "1.2", "log", ["Stop", "Error"], 1, "the version file holds \"1.2\", not a whole number" },
        { "", "log", ["Stop", "Error"], 1, "the version file is empty" },
        { "12", null, ["Stop", "Error"], 2, "the update log could not be fetched: HTTP/1.1 404 Not Found" },
        { "12", "", ["Stop", "Error"], 2, "the update log is empty" },
        { new string('9', 3 << 20), "log", ["Stop", "Error"], 1, "the version file could not be fetched: Receive handler aborted the request" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void TheCheckEndsInOneOutcomeAfterStop(string version, string? log, string[] events, int requests, string failure)
    {
        using var server = Serve(version, log);
        Check();
        Assert.Equal(events, bed.Events);
        Assert.Equal(failure, manager.Failure);
        var seen = server.Requests;
        Assert.Equal(requests, seen.Count);
        Assert.Equal(UpdateSite.Folder + "version.txt", seen[0].Path);
        if (requests > 1) Assert.Equal(UpdateSite.Folder + "updateLog.txt", seen[1].Path);
        // The query is a question mark followed by a bare number from 0 up to but not including 1;
        // the slice drops the mark, and the invariant culture reads the decimal point under any
        // locale.
        Assert.All(seen, r => Assert.True(double.TryParse(r.Query[1..], System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 0 and < 1, r.Query));
        Assert.Null(manager.versionReq);
        Assert.Null(manager.updateLogReq);
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void StartTwiceChecksOnce()
    {
        using var server = Serve("12", "log");
        manager.Start();
        manager.Start();
        bed.Pump(() => bed.Events.Count >= 2);
        // A second check would need time to reach the server, so frames run on before the requests
        // are counted.
        bed.PumpFor(0.3);
        Assert.Equal(["Stop", "NewVersion log"], bed.Events);
        Assert.Single(server.Requests, r => r.Path.EndsWith("version.txt"));
    }

    /// <summary>A refused key is told as such, not as the TLS layer's "rejected by the callback".</summary>
    [Theory]
    [InlineData(true, "the server's key does not match update.pub_key")]
    [InlineData(false, "update.pub_key is empty, so no server is trusted")]
    public void AServerWithAnotherKeyFailsTheCheck(bool pinned, string failure)
    {
        using var server = Serve("12", "log");
        using var other = TestCertificate.Create();
        // This replaces the key that Serve has just pinned. The handshake then fails, so the
        // server records no request at all.
        AcceptAllCertificatesSignedWithASpecificPublicKey.PUB_KEY = pinned ? TestCertificate.PublicKeyHex(other) : "";
        Check();
        Assert.Equal(["Stop", "Error"], bed.Events);
        Assert.Empty(server.Requests);
        Assert.Equal(failure, manager.Failure);
        Assert.Contains("Update check failed: " + failure, bed.App.Log.Warnings);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1")]
    [InlineData("127.0.0.1:8443")]
    [InlineData("")]
    public void AServerThatIsNotHttpsIsRefusedWithOneLogLine(string address)
    {
        bed.App.ExpectErrors();
        manager.Server = address;
        Check();
        Assert.Equal(["Stop", "Error"], bed.Events);
        Assert.Contains("not an HTTPS address", Assert.Single(bed.App.Log.Errors));
        Assert.Equal($"the server \"{address}\" is not an https:// address", manager.Failure);

        bed.Events.Clear();
        // The address is refused inside the call itself: DownloadError is there without a single
        // frame being pumped, and no request is created. The second logged error belongs to this
        // call, the first to the check.
        manager.StartDownload();
        Assert.Equal(["DownloadError"], bed.Events);
        Assert.Equal(2, bed.App.Log.Errors.Count);
        Assert.Null(manager.downloadReq);
    }

    [Fact]
    public void StopDuringTheCheckAbortsItAndSendsStopOnly()
    {
        // The handler holds its answer for 5 s, so the version request is still open when Stop
        // comes; the abort cancels the delay and lets the connection close.
        using var server = HttpsTestServer.Start(async c => await Task.Delay(5000, c.RequestAborted));
        bed.Pin(server);
        manager.Server = server.BaseAddress;
        manager.Start();
        // Waiting until the server has seen the request makes sure Stop meets one in flight. Check
        // would not do here, as it waits for a second event that an aborted check does not send.
        bed.Pump(() => manager.versionReq != null && server.Requests.Count == 1);
        manager.Stop();
        bed.PumpFor(0.3);
        Assert.Equal(["Stop"], bed.Events);
        Assert.Null(manager.updateTask);
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void TheDownloadReportsProgressAndCompletionAndInstallHandsThePathToTheHost()
    {
        var package = bed.PathIn("served.apk");
        var bytes = new byte[3 << 20];
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(package, bytes);
        using var server = Serve("12", "log", package, pieceDelayMs: 100);
        var sim = new SimulatedAndroidHost();
        var saved = Host.Current;
        // The simulated Android host records the install call instead of carrying it out. The host
        // profile is static, so the finally block puts the old one back even when an assertion
        // fails.
        Host.Current = new HostProfile(HostKind.Android, sim, "127.0.0.1", "255.255.255.0");
        try
        {
            manager.StartDownload();
            bed.Pump(() => bed.Events.Contains("DownloadComplete"));
            Assert.Null(manager.downloadReq);
            Assert.Equal(bytes, File.ReadAllBytes(manager.PackageLocalPath));
            var progress = bed.Events.Where(e => e.StartsWith("Downloading")).ToList();
            Assert.NotEmpty(progress);
            Assert.All(progress, e => Assert.EndsWith("/" + bytes.Length, e));
            // Even a fresh download asks for a range, from byte 0. Single also proves there was
            // just one GET; the filter leaves out the HEAD.
            Assert.Equal("bytes=0-", server.Requests.Single(r => r.Method == "GET").Range);

            manager.Install();
            Assert.Contains("install " + manager.PackageLocalPath, sim.Calls);
        }
        finally
        {
            Host.Current = saved;
        }
    }

    [Fact]
    public void ADownloadFromAServerWithAnotherKeyFailsAndWritesNoFile()
    {
        var package = bed.PathIn("served.apk");
        File.WriteAllBytes(package, new byte[100_000]);
        using var server = Serve("12", "log", package);
        using var other = TestCertificate.Create();
        AcceptAllCertificatesSignedWithASpecificPublicKey.PUB_KEY = TestCertificate.PublicKeyHex(other);
        manager.StartDownload();
        bed.Pump(() => bed.Events.Count > 0);
        Assert.Equal(["DownloadError"], bed.Events);
        Assert.False(File.Exists(manager.PackageLocalPath));
        // The "Head : " prefix shows that the download broke off at its HEAD request, before any
        // package bytes were asked for.
        const string Expected = "Head : Unable to complete SSL connection: the server's key does not match update.pub_key";
        Assert.Contains("Package download failed: " + Expected, bed.App.Log.Warnings);
        Assert.Equal(Expected, manager.Failure);
    }

    [Fact]
    public void StopDownloadForgetsTheDownloadAndSendsNothing()
    {
        var package = bed.PathIn("served.apk");
        File.WriteAllBytes(package, new byte[100_000]);
        using var server = Serve("12", "log", package);
        manager.StartDownload();
        // StartDownload creates the request at once, and the reference is kept because
        // StopDownload clears downloadReq. The second stop shows that repeating it does no harm.
        var request = manager.downloadReq!;
        manager.StopDownload();
        manager.StopDownload();
        bed.PumpFor(0.3);
        Assert.Null(manager.downloadReq);
        Assert.Null(request.reqTask);
        Assert.Empty(bed.Events);
    }
}
