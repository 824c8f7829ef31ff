/*
 * Runs single downloads against local HTTPS servers that answer in chosen ways, and checks how
 * each one ends. Download starts a request, pumps frames until a callback writes to outcome, and
 * pumps a little longer so a second callback would show. The request first asks with HEAD for the
 * length, then sends a GET with a range for the body, so a server handler can treat the two
 * differently. AssertNothingLeft then confirms that the ended request holds no task, file or
 * connection. Tests that need progress reports or a stop build their own request.
 */
using Microsoft.AspNetCore.Http;
using Pivra.TestServer;
using Pivra.Update;

namespace Pivra.Tests.Update;

[Collection(MainThreadCollection.Name)]
public sealed class DownloadRequestTests : IDisposable
{
    private readonly UpdateBed bed = new();
    /// <summary>
    /// Each end callback adds a line, so a single entry proves that exactly one of them ran, once.
    /// </summary>
    private readonly List<string> outcome = [];

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The i / 256 term shifts the pattern by one every 256 bytes, since 256 * 31 wraps to 0 in a
    /// byte: byte 0 is 0 and byte 256 is 1. A 256-byte block written at the wrong place therefore
    /// shows in the comparison.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + i / 256)).ToArray();

    private DownloadRequest Download(HttpsTestServer server, string file, string path = "/pkg.apk")
    {
        var request = new DownloadRequest
        {
            url = server.BaseAddress + path,
            file = file,
            onComplete = () => outcome.Add("complete"),
            onError = message => outcome.Add("error " + message),
        };
        request.Start();
        // The 40 seconds leave room for the request's own ten second time-out to end it first.
        bed.Pump(() => outcome.Count > 0, seconds: 40);
        bed.PumpFor(0.05);
        return request;
    }

    // Ended means nothing is left: no task, no request, no open file, no connection at the server.
    private static void AssertNothingLeft(DownloadRequest request, HttpsTestServer server, string file)
    {
        Assert.Null(request.reqTask);
        Assert.Null(request.head);
        Assert.Null(request.body);
        Assert.Null(request.fs);
        // Opening without sharing throws if the request still has the file open.
        if (File.Exists(file)) File.Open(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(5)), "a connection stayed open");
    }

    // A redirect with a page and its length, as common servers send one.
    private static Task Redirect(HttpContext c, string location)
    {
        c.Response.Redirect(location);
        return Write(c, System.Text.Encoding.UTF8.GetBytes($"<html><a href=\"{location}\">302 Found</a></html>"));
    }

    /// <summary>
    /// announced lets a HEAD promise a length other than the body's; with null the two agree.
    /// </summary>
    private static async Task Write(HttpContext c, byte[] body, long? announced = null)
    {
        c.Response.ContentLength = announced ?? body.Length;
        if (!HttpMethods.IsHead(c.Request.Method)) await c.Response.Body.WriteAsync(body);
    }

    /// <summary>
    /// A file length of -1 stands for a range from 0 to 3000, because how much of a cut-off body
    /// reaches the file can vary. Rows whose GET is answered with a refused status expect an empty
    /// file, while those that fail at the HEAD expect none.
    /// </summary>
    public static TheoryData<string, string, int?, bool> Ends => new()
    {
        // fault, outcome (exact, or a prefix ending in "…"), file length afterwards (null: no file), GET sent
        { "zero length", "complete", 0, false },
        { "head 404", "error Head : True False HTTP/1.1 404 Not Found 404", null, false },
        { "head without length", "error Head : head.GetResponseHeader(Content - Length) == null", null, false },
        { "body shorter than announced", "error pos < len", 4000, true },
        { "body longer than announced", "complete", 10000, true },
        { "range answered with the whole body", "complete", 8000, true },
        { "get 500", "error Body : True False HTTP/1.1 500 Internal Server Error 500", 0, true },
        { "closed mid-body", "error Body : Connection closed before the response ended…", -1, true },
        { "another key", "error Head : Unable to complete SSL connection: the server's key does not match update.pub_key", null, false },
        // Redirects the client will not follow: to plain http, or past its limit. The 3xx answer is not the package.
        { "head redirected to http", $"error Head : answered 302 (a redirect to {PlainHttp}, not followed), not 2xx", null, false },
        { "head redirected with an empty page", $"error Head : answered 302 (a redirect to {PlainHttp}, not followed), not 2xx", null, false },
        { "head redirected in a loop", "error Head : answered 302 (a redirect to /pkg.apk, not followed), not 2xx", null, false },
        { "get redirected to http", $"error Body : answered 302 (a redirect to {PlainHttp}, not followed), not 200 or 206", 0, true },
        { "get 204", "error Body : answered 204, not 200 or 206", 0, true },
    };

    private const string PlainHttp = "http://127.0.0.1:9/pkg.apk";

    [Theory]
    [MemberData(nameof(Ends))]
    public void EachServerAnswerEndsInItsOutcomeAndLeavesNothingBehind(string fault, string expected, int? fileLength, bool getSent)
    {
        var body = Pattern(fault == "body shorter than announced" ? 4000 : fault == "body longer than announced" ? 10000 : 8000);
        using var server = HttpsTestServer.Start(async c =>
        {
            bool head = HttpMethods.IsHead(c.Request.Method);
            switch (fault)
            {
                // Length zero completes from the HEAD alone: an empty file is left and no GET is
                // sent.
                case "zero length": await Write(c, []); break;
                case "head 404": c.Response.StatusCode = 404; break;
                case "head without length": break;
                case "body shorter than announced": await Write(c, body, head ? 10000 : null); break;
                // The surplus is kept: all 10000 bytes land in the file and the download counts as
                // complete, although the HEAD announced 4000.
                case "body longer than announced": await Write(c, body, head ? 4000 : null); break;
                case "range answered with the whole body": await Write(c, body); break;
                case "get 500":
                    if (head) await Write(c, body);
                    else c.Response.StatusCode = 500;
                    break;
                case "closed mid-body":
                    if (head) { await Write(c, body); break; }
                    c.Response.ContentLength = body.Length;
                    await c.Response.Body.WriteAsync(body.AsMemory(0, 3000));
                    await c.Response.Body.FlushAsync();
                    // Time for the client to read what was sent: a reset discards data not yet read.
                    await Task.Delay(200);
                    c.Abort();
                    break;
                case "another key": await Write(c, body); break;
                case "head redirected to http": await Redirect(c, PlainHttp); break;
                case "head redirected with an empty page":
                    c.Response.Redirect(PlainHttp);
                    // A length of 0 on a redirect must not pass for the empty package that
                    // completes in the zero length case.
                    c.Response.ContentLength = 0;
                    break;
                // Redirects to the same path again, so the client follows until it reaches its
                // limit and is left with a 302.
                case "head redirected in a loop": await Redirect(c, "/pkg.apk"); break;
                case "get redirected to http":
                    if (head) await Write(c, body);
                    else await Redirect(c, PlainHttp);
                    break;
                case "get 204":
                    if (head) await Write(c, body);
                    else c.Response.StatusCode = 204;
                    break;
            }
        });
        bed.Pin(server);
        if (fault == "another key")
        {
            using var other = TestCertificate.Create();
            // Replaces the key the client expects with one from another certificate, so the
            // server's key no longer matches.
            Pivra.Update.AcceptAllCertificatesSignedWithASpecificPublicKey.PUB_KEY = TestCertificate.PublicKeyHex(other);
        }
        string file = bed.PathIn("sub/pkg.apk");

        var request = Download(server, file);

        var line = Assert.Single(outcome);
        // The trailing … marks a prefix; [..^1] cuts it off before comparing.
        if (expected.EndsWith('…')) Assert.StartsWith(expected[..^1], line);
        else Assert.Equal(expected, line);
        // A body cut off says how far it came, not the request's flags.
        if (fault == "closed mid-body") Assert.Matches(@", after \d+ of 8000 bytes$", line);
        if (fileLength == null) Assert.False(File.Exists(file));
        else if (fileLength < 0) Assert.InRange(new FileInfo(file).Length, 0, 3000);
        else Assert.Equal(fileLength.Value, new FileInfo(file).Length);
        if (line == "complete" && fileLength > 0) Assert.Equal(body, File.ReadAllBytes(file));
        Assert.Equal(getSent, server.Requests.Any(r => r.Method == "GET"));
        // The range bytes=0- asks for everything from the first byte on, and Single also proves
        // that the GET was not repeated.
        if (getSent) Assert.Equal("bytes=0-", server.Requests.Single(r => r.Method == "GET").Range);
        // The key is checked while the connection is set up, so no request reaches the handler.
        if (fault == "another key") Assert.Empty(server.Requests);
        AssertNothingLeft(request, server, file);
    }

    [Fact]
    public void AStallPastTenSecondsIsATimeOut()
    {
        var body = Pattern(8000);
        using var server = HttpsTestServer.Start(async c =>
        {
            c.Response.ContentLength = body.Length;
            if (HttpMethods.IsHead(c.Request.Method)) return;
            await c.Response.Body.WriteAsync(body.AsMemory(0, 3000));
            await c.Response.Body.FlushAsync();
            // Twice the client's limit, so the client gives up first; RequestAborted then ends the
            // wait as its connection closes.
            await Task.Delay(TimeSpan.FromSeconds(20), c.RequestAborted);
        });
        bed.Pin(server);
        string file = bed.PathIn("pkg.apk");
        var started = DateTime.UtcNow;
        var request = Download(server, file);
        Assert.Equal(["error Body : Request timeout, after 3000 of 8000 bytes"], outcome);
        // The lower bound shows that the time-out did not fire early, the upper one that it fired
        // before the server's 20 seconds ran out.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 9.5, 15);
        Assert.Equal(3000, new FileInfo(file).Length);
        AssertNothingLeft(request, server, file);
    }

    [Fact]
    public void AFileLeftByAnEarlierAttemptIsDeletedAndTheRangeStartsAtZero()
    {
        var body = Pattern(50_000);
        string package = bed.PathIn("served.apk");
        File.WriteAllBytes(package, body);
        using var server = HttpsTestServer.Start(new UpdateSite("2", "log", package).Handle);
        bed.Pin(server);
        string file = bed.PathIn("pkg.apk");
        // The old file is longer than the new body, so overwriting it without deleting or
        // truncating would leave 20,000 bytes of 0xFF at the end.
        File.WriteAllBytes(file, Enumerable.Repeat((byte)0xFF, 70_000).ToArray());

        var request = Download(server, file, UpdateSite.Folder + "pivra.apk");

        Assert.Equal(["complete"], outcome);
        Assert.Equal(body, File.ReadAllBytes(file));
        var get = server.Requests.Single(r => r.Method == "GET");
        Assert.Equal("bytes=0-", get.Range);
        // Each request carries its own cache-busting number.
        var queries = server.Requests.Select(r => r.Query).ToList();
        // q[1..] drops the question mark; the rest must parse as a number from 0 up to, but not
        // including, 1.
        Assert.All(queries, q => Assert.True(double.TryParse(q[1..], System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 0 and < 1, q));
        Assert.Equal(2, queries.Distinct().Count());
        // 50,000 / 1024 is about 48.8, and the fraction is cut off before formatting.
        Assert.Equal("48.00KB", request.GetPos());
        Assert.Equal("48.00KB", request.GetLen());
        AssertNothingLeft(request, server, file);
    }

    [Fact]
    public void ProgressComesAtMostTwiceASecondAndStopMidwayKeepsThePartialFile()
    {
        // 40 KB every 100 ms: about 400 KB a second for as long as the client reads.
        using var server = HttpsTestServer.Start(async c =>
        {
            c.Response.ContentLength = 100L << 20;
            if (HttpMethods.IsHead(c.Request.Method)) return;
            var block = new byte[40 * 1024];
            // The GET goes on until the client hangs up, so the download cannot complete before
            // Stop is called.
            while (!c.RequestAborted.IsCancellationRequested)
            {
                await c.Response.Body.WriteAsync(block, c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                await Task.Delay(100, c.RequestAborted);
            }
        });
        bed.Pin(server);
        string file = bed.PathIn("pkg.apk");
        var reports = new List<(double Time, long Pos, long Len, float Speed)>();
        var request = new DownloadRequest
        {
            url = server.BaseAddress + "/slow",
            file = file,
            onUpdate = (pos, len, speed) => reports.Add((Engine.Timing.GameTime.RealTime, pos, len, speed)),
            onComplete = () => outcome.Add("complete"),
            onError = m => outcome.Add("error " + m),
        };
        request.Start();
        bed.PumpFor(3.2);
        request.Stop();
        request.Stop();
        long kept = new FileInfo(file).Length;
        bed.PumpFor(0.3);

        Assert.Empty(outcome);
        // Reports more than half a second apart fit at most seven times into 3.2 seconds; fewer
        // than four would mean that progress is reported too rarely.
        Assert.InRange(reports.Count, 4, 7);
        for (int i = 1; i < reports.Count; i++)
        {
            Assert.True(reports[i].Time - reports[i - 1].Time > 0.5, "two reports within half a second");
            Assert.True(reports[i].Pos >= reports[i - 1].Pos);
        }
        Assert.All(reports, r => Assert.Equal(100L << 20, r.Len));
        // The server sends about 400 KB a second; the wide bounds only catch a speed that is off
        // by a large factor.
        Assert.InRange(reports[^1].Speed, 20_000, 2_000_000);
        Assert.True(kept > 0);
        Assert.Equal(kept, new FileInfo(file).Length);
        AssertNothingLeft(request, server, file);
    }

    [Fact]
    public void A200MegabytePackageNeverSitsInMemoryAndProgressStaysAtTwiceASecond()
    {
        const int Megabytes = 200;
        string package = bed.PathIn("served.apk");
        using (var served = File.Create(package))
        {
            var block = new byte[1 << 20];
            var random = new Random(11);
            for (int i = 0; i < Megabytes; i++)
            {
                random.NextBytes(block);
                served.Write(block);
            }
        }
        using var server = HttpsTestServer.Start(new UpdateSite("2", "log", package).Handle);
        bed.Pin(server);
        string file = bed.PathIn("pkg.apk");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Taken after a forced collection, so garbage from earlier work does not blur the growth
        // measured below.
        long baseline = GC.GetTotalMemory(true);
        long peak = 0;
        var reports = new List<double>();
        // Samples the heap every 10 ms on a pool thread while the download runs, because a reading
        // at the end would miss the peak. The test server runs in the same process, so its buffers
        // count too.
        using (new Timer(_ => peak = Math.Max(peak, GC.GetTotalMemory(false)), null, 0, 10))
        {
            var request = new DownloadRequest
            {
                url = server.BaseAddress + UpdateSite.Folder + "pivra.apk",
                file = file,
                onUpdate = (_, _, _) => reports.Add(Engine.Timing.GameTime.RealTime),
                onComplete = () => outcome.Add("complete"),
                onError = m => outcome.Add("error " + m),
            };
            request.Start();
            bed.Pump(() => outcome.Count > 0, seconds: 120);
            AssertNothingLeft(request, server, file);
        }

        Assert.Equal(["complete"], outcome);
        // Hashes are compared so that neither file has to be loaded whole.
        Assert.Equal(Sha(package), Sha(file));
        // The managed heap never grows by more than a small share of the body.
        Assert.True(peak - baseline < 48L << 20, $"managed heap grew by {(peak - baseline) >> 20} MB");
        for (int i = 1; i < reports.Count; i++) Assert.True(reports[i] - reports[i - 1] > 0.5, "two reports within half a second");
    }

    private static string Sha(string path)
    {
        using var stream = File.OpenRead(path);
        return System.Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(stream));
    }

    [Fact]
    public void StopBeforeStartOrTwiceIsHarmless()
    {
        var request = new DownloadRequest { url = "https://127.0.0.1:1/x", file = bed.PathIn("x"), onError = m => outcome.Add(m) };
        request.Stop();
        request.Stop();
        // A few frames give a wrongly queued callback the chance to show up in outcome.
        bed.App.Step(3);
        Assert.Empty(outcome);
        Assert.Null(request.reqTask);
    }

    /// <summary>
    /// The unit changes at 1024 and 1048576, and the division drops the fraction: 1536 gives
    /// 1.00KB, and 1048575, one byte short of a megabyte, gives 1023.00KB.
    /// </summary>
    [Theory]
    [InlineData(1048576L, "1.00MB")]
    [InlineData(1048575L, "1023.00KB")]
    [InlineData(1023L, "1023.00B")]
    [InlineData(1536L, "1.00KB")]
    [InlineData(0L, "0.00B")]
    [InlineData(209715200L, "200.00MB")]
    public void ConvertWritesSizes(long value, string text)
    {
        Assert.Equal(text, DownloadRequest.Convert(value));
        Assert.Equal(text, UpdateManager.Convert(value));
    }
}
