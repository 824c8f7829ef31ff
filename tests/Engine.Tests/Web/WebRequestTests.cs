/*
 * Runs engine web requests against a local HTTPS server and checks what the caller sees: body,
 * headers, errors, timing and released connections. A worker does the transfer, but its results
 * reach handlers, routines and IsDone only when host.Step runs a frame on the test's thread. So a
 * test starts a server with a response script, builds a request, calls Send and lets Pump run
 * frames until the request is done. Several tests then also wait until WebRequest.ActiveCount is 0
 * or the server has no connections, because a finished request alone does not prove that its
 * worker and socket are gone.
 */
using System.Collections;
using System.Net;
using Microsoft.AspNetCore.Http;
using Pivra.Engine.Hosting;
using Pivra.Engine.Scene;
using Pivra.Engine.Web;
using Pivra.TestServer;
using Pivra.Tests;
using WebRequest = Pivra.Engine.Web.WebRequest;

namespace Pivra.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private sealed class Idle : Component;

    /// <summary>
    /// The term i * 7 alone would repeat after 256 bytes; i / 251 shifts it, so index 0 gives 0 but
    /// index 256 gives 1. Chunks that were swapped, lost or doubled therefore show up in the
    /// comparison.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    // Runs frames, as a loop without display pacing does, until the condition holds.
    private void Pump(Func<bool> until, double seconds = 20) =>
        Assert.True(Wait.Until(until, seconds, () =>
        {
            // Sleeps until a worker has something to hand over or 20 ms have passed, then the step
            // delivers it. Without the wait the loop would spin at full speed.
            WebRequest.WaitForEvents(TimeSpan.FromMilliseconds(20));
            host.Step();
        }), "condition not reached in time");

    /// <summary>
    /// The server's certificate is self-signed, so a request succeeds only with a hook that accepts
    /// its key. The path must start with a slash, as it is appended to the base address.
    /// </summary>
    private static WebRequest Pinned(HttpsTestServer server, string path, HttpMethod method, ReceiveHandler? handler = null) =>
        new(server.BaseAddress + path, method) { CertificateHandler = new KeyPin(server.PublicKeyHex), ReceiveHandler = handler, Timeout = 10 };

    [Fact]
    public void GetStreamsTheBodyInOrderOnTheMainThreadAndCompletesAfterTheLastChunk()
    {
        var body = Pattern(700_000);
        using var server = HttpsTestServer.Start(async c =>
        {
            c.Response.Headers["X-Test"] = "a";
            c.Response.ContentLength = body.Length;
            // Several writes, so the body arrives as many chunks.
            for (int at = 0; at < body.Length; at += 50_000)
                await c.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(50_000, body.Length - at)));
        });
        var handler = new RecordingHandler();
        var request = Pinned(server, "/file?x=1", HttpMethod.Get, handler);
        // The script ignores Range and sends the whole body with 200; the header is set to see
        // that it reaches the server unchanged.
        request.SetRequestHeader("Range", "bytes=5-");
        var events = new List<string>();
        // Reading the handler's last event at this moment shows the order: the handler is told
        // that the body is complete before Completed is raised.
        request.Completed += r => events.Add($"completed {r.IsDone} after {handler.Events.Last()}");
        // An owner may let go of the request as soon as the body is whole; it stays a success.
        handler.OnComplete = request.Dispose;

        request.Send();
        // Send only starts the work; with no frame run yet the request cannot be done, however
        // fast the server is.
        Assert.False(request.IsDone);
        Pump(() => request.IsDone);

        Assert.Equal(body, handler.Body);
        // One "chunk" entry stands beside a chunk count above 1, so the event list holds the
        // change of phase and the counter holds the number of chunks.
        Assert.Equal(["chunk", "complete"], handler.Events);
        Assert.True(handler.Chunks > 1);
        Assert.False(handler.OffMainThread);
        Assert.Equal(["completed True after complete"], events);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body.Length, request.ReceivedBytes);
        // The name is asked for in lower case although it was sent as X-Test: header lookup
        // ignores case.
        Assert.Equal("a", request.GetResponseHeader("x-test"));
        Assert.Equal("700000", request.GetResponseHeader("Content-Length"));
        Assert.False(request.IsHttpError || request.IsNetworkError);
        Assert.Equal("", request.Error);
        Assert.Equal(new RecordedRequest("GET", "/file", "?x=1", "bytes=5-"), Assert.Single(server.Requests));
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void HeadGivesTheHeadersAndNoBody()
    {
        using var server = HttpsTestServer.Start(c =>
        {
            // A HEAD answer may state the length of a body that it does not carry, so 12345 has to
            // show up as a header and not be treated as a body cut short.
            c.Response.ContentLength = 12345;
            return HttpMethods.IsHead(c.Request.Method) ? Task.CompletedTask : c.Response.WriteAsync(new string('x', 12345));
        });
        var handler = new RecordingHandler();
        var request = Pinned(server, "/p", HttpMethod.Head, handler);
        request.Send();
        Pump(() => request.IsDone);
        Assert.Equal("12345", request.GetResponseHeader("content-length"));
        Assert.Equal(0, handler.Chunks);
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
    }

    /// <summary>
    /// Columns: the fault to stage, the expected IsHttpError and IsNetworkError, the start of the
    /// error text, and the response code. The code is 0 when no response head arrived and stays 200
    /// when the transfer failed after the head, so a code of 200 does not by itself mean success.
    /// </summary>
    public static TheoryData<string, bool, bool, string, long> Failures => new()
    {
        { "404", true, false, "HTTP/1.1 404 Not Found", 404 },
        { "cut", false, true, "Connection closed before the response ended:", 200 },
        { "stall-head", false, true, "Request timeout", 0 },
        { "stall-body", false, true, "Request timeout", 200 },
        { "closed-port", false, true, "Cannot connect to destination host:", 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresSetTheirFlagsTextAndCode(string fault, bool http, bool network, string errorStart, long code)
    {
        using var server = HttpsTestServer.Start(async c =>
        {
            switch (fault)
            {
                case "404":
                    c.Response.StatusCode = 404;
                    await c.Response.WriteAsync("no such file");
                    break;
                case "cut":
                    c.Response.ContentLength = 5000;
                    await c.Response.Body.WriteAsync(new byte[1000]);
                    // The flush pushes the head and the first 1000 of 5000 bytes out, so the
                    // client has its 200 before the connection is cut.
                    await c.Response.Body.FlushAsync();
                    // Time for the client to read what was sent: a reset discards data not yet read.
                    await Task.Delay(200);
                    c.Abort();
                    break;
                case "stall-head":
                    // No head is sent at all. The token ends the delay once the client hangs up,
                    // so the server does not sit out the full five seconds.
                    await Task.Delay(5000, c.RequestAborted);
                    break;
                case "stall-body":
                    c.Response.ContentLength = 5000;
                    await c.Response.Body.WriteAsync(new byte[1000]);
                    await c.Response.Body.FlushAsync();
                    await Task.Delay(5000, c.RequestAborted);
                    break;
            }
        });
        // The server is started for this case too, but the request goes to a port where nothing
        // listens.
        string address = fault == "closed-port" ? $"https://127.0.0.1:{FreePort()}/f" : server.BaseAddress + "/f";
        // The timeout of 1 is far shorter than the stalls of 5000 ms, so the client gives up
        // first.
        var request = new WebRequest(address, HttpMethod.Get) { CertificateHandler = new KeyPin(server.PublicKeyHex), Timeout = 1 };
        request.Send();
        Pump(() => request.IsDone);
        Assert.Equal((http, network, code), (request.IsHttpError, request.IsNetworkError, request.ResponseCode));
        Assert.StartsWith(errorStart, request.Error);
        // The request can be done while its worker is still winding down, so the end of the worker
        // is awaited on its own.
        Pump(() => WebRequest.ActiveCount == 0, 5);
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(5)));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is known only after Start. The listener
        // is closed on return, so a connection to that port finds nobody.
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The hook's own reason, when it gives one, replaces the TLS layer's "rejected by the callback".</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("the server's key is not the pinned one")]
    public void AnotherKeyIsRefusedAsANetworkErrorAndTheHookSawTheServerCertificate(string? refusal)
    {
        using var server = HttpsTestServer.Start(c => c.Response.WriteAsync("secret"));
        // A second certificate with its own key: the hook expects this one while the server shows
        // the other, so the comparison fails.
        using var other = TestCertificate.Create();
        var pin = new KeyPin(TestCertificate.PublicKeyHex(other), refusal);
        var request = new WebRequest(server.BaseAddress + "/f", HttpMethod.Get) { CertificateHandler = pin, ReceiveHandler = new RecordingHandler(), Timeout = 10 };
        request.Send();
        Pump(() => request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // Without a reason from the hook the rest of the text comes from the TLS layer and only
        // its start is checked; with one the whole text is fixed.
        if (refusal == null) Assert.StartsWith("Unable to complete SSL connection:", request.Error);
        else Assert.Equal("Unable to complete SSL connection: " + refusal, request.Error);
        Assert.Equal(server.Certificate.RawData, pin.Seen);
        // The refusal falls within the TLS handshake, before any HTTP is sent, so the server never
        // gets to see a request.
        Assert.Empty(server.Requests);
        Assert.Equal(0, ((RecordingHandler)request.ReceiveHandler!).Chunks);
    }

    [Fact]
    public void WithoutAHookTheSystemRefusesASelfSignedServer()
    {
        using var server = HttpsTestServer.Start(c => c.Response.WriteAsync("x"));
        // No certificate hook is set here, which leaves the decision to the system's own trust
        // check.
        var request = WebRequest.Get(server.BaseAddress + "/f");
        request.Send();
        Pump(() => request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("handler refuses")]
    [InlineData("abort")]
    public void EndingMidBodyDeliversNothingMoreAndLetsGoOfTheConnection(string how)
    {
        using var server = HttpsTestServer.Start(async c =>
        {
            // Up to 400 blocks of 64 KiB, 25 MiB in all, so the body is still on its way when the
            // third chunk has been handled.
            var block = new byte[64 * 1024];
            for (int i = 0; i < 400 && !c.RequestAborted.IsCancellationRequested; i++) await c.Response.Body.WriteAsync(block, c.RequestAborted);
        });
        var handler = new RecordingHandler(how == "handler refuses" ? 3 : int.MaxValue);
        var request = Pinned(server, "/big", HttpMethod.Get, handler);
        request.Send();
        Pump(() => handler.Chunks >= 3 || request.IsDone);
        // Abort takes effect at once: IsDone is checked right after it, with no frame in between.
        if (how == "abort") request.Abort();
        Assert.True(request.IsDone);
        // The count is taken at the end of the request and compared after five more frames, so a
        // chunk still queued and delivered late would be noticed.
        int chunks = handler.Chunks;
        Pump(() => WebRequest.ActiveCount == 0, 5);
        host.Step(5);
        Assert.Equal(chunks, handler.Chunks);
        Assert.DoesNotContain("complete", handler.Events);
        Assert.Equal(how == "abort" ? "Request aborted" : "Receive handler aborted the request", request.Error);
        // Only the abort counts as a network error; a body refused by the handler ends with an
        // error text but without that flag.
        Assert.Equal(how == "abort", request.IsNetworkError);
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void ABufferHandlerRefusesABodyPastItsLimit()
    {
        using var server = HttpsTestServer.Start(c => c.Response.WriteAsync(new string('9', 5000)));
        // The body has 5000 characters against a limit of 1000, and the text kept must not exceed
        // the limit even though the refused chunk may have crossed it.
        var request = Pinned(server, "/v", HttpMethod.Get, new BufferReceiveHandler(maxBytes: 1000));
        request.Send();
        Pump(() => request.IsDone);
        Assert.Equal("Receive handler aborted the request", request.Error);
        Assert.True(((BufferReceiveHandler)request.ReceiveHandler!).Text.Length <= 1000);
    }

    private sealed class DoneWatcher : Component
    {
        public WebRequest? Request { get; set; }
        /// <summary>
        /// Stays -1 until an Update first finds the request done, then keeps that frame's number;
        /// the test for a negative value prevents later frames from overwriting it.
        /// </summary>
        public long DoneInUpdateOfFrame { get; private set; } = -1;

        protected internal override void Update()
        {
            if (Request is { IsDone: true } && DoneInUpdateOfFrame < 0) DoneInUpdateOfFrame = Timing.GameTime.FrameCount;
        }
    }

    [Fact]
    public void TheEndReachesEveryFrameCallAndTheWaitingRoutineInTheFrameAfterItArrived()
    {
        using var server = HttpsTestServer.Start(c => c.Response.WriteAsync("12\n"));
        var watcher = host.Scene.Create("owner").AddComponent<DoneWatcher>();
        string? seen = null;
        var request = Pinned(server, "/v", HttpMethod.Get, new BufferReceiveHandler());
        watcher.Request = request;
        IEnumerator Steps()
        {
            // Yielding what Send returns suspends the routine until the request ends; the next
            // line then records the state and the frame in which it resumed.
            yield return request.Send();
            seen = $"{request.IsDone} {((BufferReceiveHandler)request.ReceiveHandler!).Text.Trim()} @{Timing.GameTime.FrameCount}";
        }
        // The routine runs up to its first yield right here, so the request is already sent
        // although no frame has passed.
        watcher.StartRoutine(Steps());
        // Without frames nothing reaches the main thread, however long the worker has been done.
        Wait.Until(() => WebRequest.ActiveCount == 0, 20);
        // The worker has finished, yet the request still counts as running, because only a frame
        // hands the result over.
        Assert.False(request.IsDone);
        // A single step must serve both observers: the component's Update and the waiting routine
        // see the end under the same frame number.
        host.Step();
        long frame = Timing.GameTime.FrameCount;
        Assert.Equal($"True 12 @{frame}", seen);
        Assert.Equal(frame, watcher.DoneInUpdateOfFrame);
    }

    [Fact]
    public void AWorkerReadsOnlyAFewChunksAheadOfTheMainThread()
    {
        // Written by the server's threads and read by the test's, hence the Interlocked calls.
        long written = 0;
        using var server = HttpsTestServer.Start(async c =>
        {
            var block = new byte[64 * 1024];
            // 400 MiB, exactly the 6400 blocks of 64 KiB that the loop would write if nobody
            // stopped it.
            c.Response.ContentLength = 400L << 20;
            for (int i = 0; i < 6400 && !c.RequestAborted.IsCancellationRequested; i++)
            {
                await c.Response.Body.WriteAsync(block, c.RequestAborted);
                Interlocked.Add(ref written, block.Length);
            }
        });
        var request = Pinned(server, "/big", HttpMethod.Get, new RecordingHandler());
        request.Send();
        // No frames for a second: unchecked, the worker would read the whole body into memory by then.
        Thread.Sleep(1000);
        // Read before the abort, so it shows how far the server got while the main thread took
        // nothing.
        long ahead = Interlocked.Read(ref written);
        request.Abort();
        // The limit of 64 MiB leaves wide room for socket and server buffers, which also count as
        // written, yet is far below the 400 MiB of the body.
        Assert.True(ahead < 64L << 20, $"the server got {ahead >> 20} MB out while no frame ran");
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void RequestsGoThroughTheProcessProxy()
    {
        using var server = HttpsTestServer.Start(c => c.Response.WriteAsync("via proxy"));
        using var proxy = new ConnectProxy();
        // The default proxy belongs to the whole process, so the old one is kept and put back in
        // the finally block even when an assertion fails.
        var before = HttpClient.DefaultProxy;
        HttpClient.DefaultProxy = new WebProxy(proxy.Address);
        try
        {
            var request = Pinned(server, "/p", HttpMethod.Get, new BufferReceiveHandler());
            request.Send();
            Pump(() => request.IsDone);
            Assert.Equal("", request.Error);
            Assert.Equal("via proxy", ((BufferReceiveHandler)request.ReceiveHandler!).Text);
            // For HTTPS the proxy sees only a CONNECT with host and port; TLS runs through the
            // tunnel to the server itself, so the key pin still holds.
            Assert.Equal([$"CONNECT 127.0.0.1:{server.Port}"], proxy.Targets);
        }
        finally
        {
            HttpClient.DefaultProxy = before;
        }
    }

    [Fact]
    public void BadInputIsRefused()
    {
        var request = WebRequest.Get("https://127.0.0.1:1/x");
        // A line break in a value would begin a further header line, so such a value is refused; a
        // header name may not contain a space.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Range", "bytes=0-\r\nX-Evil: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "1"));
        Assert.Throws<ArgumentException>(() => new WebRequest("https://127.0.0.1:1/x", HttpMethod.Post));

        var relative = WebRequest.Get("version.txt");
        // A relative address is no exception at Send: it ends as a network error on the request,
        // like other failures. Sending the same request twice does throw.
        relative.Send();
        Assert.Throws<InvalidOperationException>(() => relative.Send());
        Pump(() => relative.IsDone);
        Assert.True(relative.IsNetworkError);
        Assert.StartsWith("Invalid URL", relative.Error);

        var never = WebRequest.Get("https://127.0.0.1:1/x");
        // Aborting a request that was never sent completes it at once; the second Abort and the
        // Dispose must leave that result as it is.
        never.Abort();
        never.Abort();
        never.Dispose();
        Assert.True(never.IsDone);
        Assert.Equal("Request aborted", never.Error);
    }
}
