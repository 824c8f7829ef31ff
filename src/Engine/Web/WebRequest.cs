using System.Buffers;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Routines;

namespace Pivra.Engine.Web;

/// <summary>
/// One HTTP GET or HEAD request on <see cref="HttpClient"/>. A worker thread does the exchange; the response line,
/// headers, body chunks, the end and any failure are handed to the main thread in the order they happened and
/// applied there once a frame (before the every-frame calls), so every property, the <see cref="ReceiveHandler"/>
/// and <see cref="Completed"/> are seen and called on the main thread only. A routine waits for it by yielding it.
/// </summary>
/// <remarks>
/// <para>The body is streamed: each chunk goes to the receive handler and is then returned to a pool, and the worker
/// reads ahead at most <see cref="MaxChunksInFlight"/> chunks, so memory stays flat whatever the body's size.</para>
/// <para>Proxies come from the standard variables (HTTP_PROXY, HTTPS_PROXY, ALL_PROXY, NO_PROXY), as
/// <see cref="HttpClient.DefaultProxy"/> reads them. Redirects are followed, except from https to http and past the
/// client's limit: such a request ends with the 3xx answer itself, which is no HTTP error, so a caller that wants
/// the resource checks <see cref="ResponseCode"/>. Bodies are never decompressed.</para>
/// <para>A request with a <see cref="CertificateHandler"/> gets a connection of its own, so a connection checked by
/// another request (or by none) is never reused for it; the others share one connection pool.</para>
/// </remarks>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    /// <summary>Size of the buffers body chunks are read into.</summary>
    public const int ChunkSize = 64 * 1024;

    /// <summary>Chunks a worker may have read that the main thread has not yet taken.</summary>
    public const int MaxChunksInFlight = 128;

    private static readonly Lazy<HttpClient> sharedClient = new(() => MakeClient(null));
    private static int activeCount;

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly CancellationTokenSource abortSource = new();
    private readonly SemaphoreSlim chunkSlots = new(MaxChunksInFlight, MaxChunksInFlight);
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private volatile bool abandoned;
    private MainThreadQueue<WebEvent>? queue;
    private bool sent;
    private bool completing;

    /// <summary>Makes a request for the URL with the method (GET or HEAD); nothing is sent until <see cref="Send"/>.</summary>
    public WebRequest(string url, HttpMethod method)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        if (method != HttpMethod.Get && method != HttpMethod.Head)
            throw new ArgumentException($"WebRequest: method {method} is not supported; use GET or HEAD.", nameof(method));
        Url = url;
        Method = method;
    }

    /// <summary>A GET request whose body is kept in a <see cref="BufferReceiveHandler"/>.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get) { ReceiveHandler = new BufferReceiveHandler() };

    /// <summary>A HEAD request (headers only).</summary>
    public static WebRequest Head(string url) => new(url, HttpMethod.Head);

    /// <summary>Requests whose worker has not yet ended, across the process. Any thread.</summary>
    public static int ActiveCount => Volatile.Read(ref activeCount);

    /// <summary>Raised on the main thread once the request is done, well or badly (also after <see cref="Abort"/>).</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>GET or HEAD.</summary>
    public HttpMethod Method { get; }

    /// <summary>
    /// Seconds the request may wait for the network at any one point (connecting, the response, each chunk) before
    /// it fails with "Request timeout" as a network error; 0 waits for ever. Time the main thread takes to use the
    /// chunks does not count. Set before <see cref="Send"/>.
    /// </summary>
    public int Timeout { get; set; }

    /// <summary>Takes the body as it arrives; none discards it. Set before <see cref="Send"/>.</summary>
    public ReceiveHandler? ReceiveHandler { get; set; }

    /// <summary>Replaces the system's certificate validation on encrypted connections. Set before <see cref="Send"/>.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    /// <summary>True once the request has ended: answered whole, failed, or aborted.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the server answered with a status code of 400 or more.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>True when no whole answer arrived: no connection, refused certificate, time-out, cut-off body, abort.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>What went wrong, empty when nothing did. An HTTP error reads as its status line ("HTTP/1.1 404 Not Found").</summary>
    public string Error { get; private set; } = "";

    /// <summary>The response's status code; 0 until the response line has arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Bytes of body handed to the receive handler so far.</summary>
    public long ReceivedBytes { get; private set; }

    /// <summary>The response headers received (content headers included), names compared without case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>
    /// Blocks the calling loop until a request has something for the main thread (or a worker ended), at most the
    /// given time; true when woken. Lets a loop without display pacing run frames exactly when data arrives.
    /// </summary>
    public static bool WaitForEvents(TimeSpan timeout) => EngineState.Current.WebQueue.Wait(timeout);

    /// <summary>Adds a request header (for example "Range": "bytes=100-"). Set before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrEmpty(name) || name.Any(c => c <= ' ' || c >= 127 || c == ':'))
            throw new ArgumentException($"SetRequestHeader: \"{name}\" is not a header name.", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"SetRequestHeader: the value of \"{name}\" holds a line break.", nameof(value));
        requestHeaders.Add(new(name, value));
    }

    /// <summary>The value of a response header (several values joined by ", "), or null when it was not sent.</summary>
    public string? GetResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the request without waiting and returns it, so a routine can write <c>yield return request.Send();</c>.</summary>
    public WebRequest Send()
    {
        ThreadGuard.AssertMainThread("WebRequest.Send");
        if (sent) throw new InvalidOperationException($"Send: the request for {Url} was already sent.");
        sent = true;
        if (IsDone) return this;
        // Its steps go to the host it was sent under, and to no host made after it.
        queue = EngineState.Current.WebQueue;
        Interlocked.Increment(ref activeCount);
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>
    /// Ends the request now: it reads as done with the network error "Request aborted", and nothing more of it
    /// reaches the main thread. Nothing happens when it is already done.
    /// </summary>
    public void Abort()
    {
        // A body that has arrived whole stays a success, even when its handler lets go of the request on completion.
        if (IsDone || completing) return;
        Abandon();
        Finish("Request aborted", network: true);
    }

    /// <summary>Aborts the request when it still runs and lets go of its handlers.</summary>
    public void Dispose()
    {
        Abort();
        ReceiveHandler = null;
        CertificateHandler = null;
    }

    /// <summary>Main thread: applies one step the worker handed over.</summary>
    internal void Deliver(in WebEvent e)
    {
        if (IsDone)
        {
            Recycle(e.Buffer);
            return;
        }
        try
        {
            Apply(e);
        }
        catch (Exception ex)
        {
            Log.Error(CarryOn.Describe(ex));
            if (!IsDone)
            {
                Abandon();
                Finish("Receive handler failed: " + ex.Message, network: false);
            }
            completing = false;
        }
        finally
        {
            Recycle(e.Buffer);
        }
    }

    private void Apply(in WebEvent e)
    {
        switch (e.Kind)
        {
            case WebEventKind.Response:
                ResponseCode = e.Code;
                responseHeaders = e.Headers!;
                if (e.Code >= 400)
                {
                    IsHttpError = true;
                    Error = e.Text;
                }
                break;
            case WebEventKind.Chunk:
                ReceivedBytes += e.Length;
                if (ReceiveHandler is { } handler && !handler.ReceiveData(e.Buffer!, e.Length) && !IsDone)
                {
                    Abandon();
                    Finish("Receive handler aborted the request", network: false);
                }
                break;
            case WebEventKind.Done:
                completing = true;
                if (!IsHttpError) ReceiveHandler?.CompleteContent();
                Finish(Error, network: false);
                break;
            case WebEventKind.Failed:
                Finish(e.Text, network: true);
                break;
        }
    }

    private void Recycle(byte[]? buffer)
    {
        if (buffer == null) return;
        ArrayPool<byte>.Shared.Return(buffer);
        chunkSlots.Release();
    }

    // Tells the worker to stop and to hand nothing more over.
    private void Abandon()
    {
        abandoned = true;
        abortSource.Cancel();
    }

    private void Finish(string error, bool network)
    {
        ThreadGuard.AssertMainThread("WebRequest.Completed");
        Error = error;
        IsNetworkError = network;
        IsDone = true;
        Completed?.Invoke(this);
    }

    private void Post(in WebEvent e)
    {
        if (abandoned)
        {
            if (e.Buffer != null) Recycle(e.Buffer);
            return;
        }
        queue!.Post(e);
    }

    private async Task RunAsync()
    {
        HttpClient? ownClient = null;
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abortSource.Token, idle.Token);
        var token = linked.Token;
        bool inBody = false;
        var check = CertificateHandler;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Post(new WebEvent(this, WebEventKind.Failed, Text: $"Invalid URL \"{Url}\""));
                return;
            }
            var client = check != null ? ownClient = MakeClient(check) : sharedClient.Value;
            using var message = new HttpRequestMessage(Method, uri);
            foreach (var (name, value) in requestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    Post(new WebEvent(this, WebEventKind.Failed, Text: $"Header \"{name}\" cannot be sent with a request"));
                    return;
                }
            }
            Arm(idle);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Post(new WebEvent(this, WebEventKind.Response, Code: (long)response.StatusCode, Text: StatusLine(response), Headers: HeadersOf(response)));
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            inBody = true;
            while (true)
            {
                // Waiting for the main thread to take chunks is not the network stalling.
                Disarm(idle);
                await chunkSlots.WaitAsync(abortSource.Token).ConfigureAwait(false);
                Arm(idle);
                var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                int n;
                try
                {
                    n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                }
                catch
                {
                    Recycle(buffer);
                    throw;
                }
                if (n == 0)
                {
                    Recycle(buffer);
                    break;
                }
                Post(new WebEvent(this, WebEventKind.Chunk, buffer, n));
            }
            Disarm(idle);
            Post(new WebEvent(this, WebEventKind.Done));
        }
        catch (Exception e)
        {
            if (!abandoned)
                Post(new WebEvent(this, WebEventKind.Failed, Text: idle.IsCancellationRequested ? "Request timeout" : Describe(e, inBody, check)));
        }
        finally
        {
            ownClient?.Dispose();
            Interlocked.Decrement(ref activeCount);
            queue!.Wake();
        }
    }

    private void Arm(CancellationTokenSource idle)
    {
        if (Timeout > 0) idle.CancelAfter(TimeSpan.FromSeconds(Timeout));
    }

    private static void Disarm(CancellationTokenSource idle) => idle.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string Describe(Exception e, bool inBody, CertificateHandler? check)
    {
        // Whatever breaks once the body has begun (a reset, a close, a short body) is the connection ending early.
        var error = inBody ? HttpRequestError.ResponseEnded : e switch
        {
            HttpRequestException h => h.HttpRequestError,
            HttpIOException io => io.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        string kind = error switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ResponseEnded => "Connection closed before the response ended",
            HttpRequestError.ProxyTunnelError => "Cannot connect through the proxy",
            _ => "Network error",
        };
        if (error == HttpRequestError.SecureConnectionError && check?.Refusal is { } refusal) return $"{kind}: {refusal}";
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return $"{kind}: {inner.Message}";
    }

    private static HttpClient MakeClient(CertificateHandler? check)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (check != null)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) => Accepts(check, certificate);
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static bool Accepts(CertificateHandler check, X509Certificate? certificate)
    {
        if (certificate == null) return false;
        try
        {
            return check.ValidateCertificate(certificate.GetRawCertData());
        }
        catch (Exception e)
        {
            Log.Warning($"Certificate check failed: {e.Message}");
            return false;
        }
    }
}
