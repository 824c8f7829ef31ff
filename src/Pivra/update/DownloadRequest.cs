using System.Collections;
using System.Globalization;
using Pivra.Core;
using Pivra.Engine.Timing;
using Pivra.Engine.Web;

namespace Pivra.Update;

/// <summary>
/// Fetches one file to a local path: a HEAD request gives its size, then a ranged GET streams the body into the file
/// chunk by chunk, so the file never has to fit in memory. Reports progress at most twice a second, and ends in
/// exactly one <see cref="onComplete"/> or <see cref="onError"/>. One object serves one download; main thread only.
/// </summary>
public sealed class DownloadRequest
{
    private const int TimeoutSeconds = 10;
    private readonly float sampleTime = 0.5f;
    private readonly Random random = new();
    private long lastPos;
    private float lastTime;
    private float startTime;
    private float speed;

    /// <summary>Address of the file, without query.</summary>
    public string url { get; set; } = "";

    /// <summary>Destination path.</summary>
    public string file { get; set; } = "";

    /// <summary>Called once when the whole file is written.</summary>
    public Action? onComplete { get; set; }

    /// <summary>Progress (position, length, bytes per second), at most about twice a second.</summary>
    public Action<long, long, float>? onUpdate { get; set; }

    /// <summary>Called once on failure with its message.</summary>
    public Action<string>? onError { get; set; }

    internal FrameTask? reqTask { get; private set; }
    internal WebRequest? head { get; private set; }
    internal WebRequest? body { get; private set; }
    internal FileStream? fs { get; private set; }
    internal long pos { get; private set; }
    internal long len { get; private set; }

    /// <summary>Records the start time and, when no download runs, starts the download task.</summary>
    public void Start()
    {
        startTime = (float)GameTime.RealTime;
        reqTask ??= MonoManager.Call(Download());
    }

    /// <summary>
    /// Stops the task, aborts and releases both requests, closes the file; each only when it exists. Safe at any
    /// time and more than once. A partly written file stays on disk.
    /// </summary>
    public void Stop()
    {
        reqTask?.Stop();
        reqTask = null;
        head?.Dispose();
        head = null;
        body?.Dispose();
        body = null;
        fs?.Dispose();
        fs = null;
    }

    /// <summary>The speed of the last sample, as a size text.</summary>
    public string GetSpeed() => Convert((long)speed);

    /// <summary>Bytes written, as a size text.</summary>
    public string GetPos() => Convert(pos);

    /// <summary>Size announced by the server, as a size text.</summary>
    public string GetLen() => Convert(len);

    /// <summary>A byte count as "1.00MB", "512.00KB" or "100.00B" (KB counts whole kibibytes).</summary>
    public static string Convert(long value)
    {
        if (value >= 1048576) return string.Format(CultureInfo.InvariantCulture, "{0:f2}MB", value * 9.536743e-7f);
        if (value >= 1024) return string.Format(CultureInfo.InvariantCulture, "{0:f2}KB", value / 1024);
        return string.Format(CultureInfo.InvariantCulture, "{0:f2}B", value);
    }

    private string NextQuery() => "?" + random.NextDouble().ToString(CultureInfo.InvariantCulture);

    // Only a HEAD answered 2xx gives the package's length; only 200 or 206 carries its bytes. Anything else, a
    // redirect the client would not follow (https to http, or too many) above all, is not the package.
    private static bool HeadAccepted(long code) => code is >= 200 and < 300;

    private static bool BodyAccepted(long code) => code is 200 or 206;

    private static string? HeadFault(WebRequest request) => Fault("Head", request, HeadAccepted, "2xx", "");

    // A body that breaks off says how far it came.
    private string? BodyFault(WebRequest request) => Fault("Body", request, BodyAccepted, "200 or 206", $", after {pos} of {len} bytes");

    // The failure of a request, or null while it is fine so far; the answer's code counts once it has come.
    private static string? Fault(string step, WebRequest request, Func<long, bool> accepted, string acceptedText, string progress)
    {
        if (request.IsHttpError) return $"{step} : {request.IsHttpError} {request.IsNetworkError} {request.Error} {request.ResponseCode}";
        if (request.IsNetworkError || request.Error.Length > 0) return $"{step} : {request.Error}{progress}";
        if (request.ResponseCode == 0 || accepted(request.ResponseCode)) return null;
        string redirect = request.GetResponseHeader("Location") is { } location ? $" (a redirect to {location}, not followed)" : "";
        return $"{step} : answered {request.ResponseCode}{redirect}, not {acceptedText}";
    }

    private IEnumerator Download()
    {
        var headRequest = head = new WebRequest(url + NextQuery(), HttpMethod.Head)
        {
            Timeout = TimeoutSeconds,
            CertificateHandler = new AcceptAllCertificatesSignedWithASpecificPublicKey(),
        };
        yield return headRequest.Send();
        if (HeadFault(headRequest) is { } headFault)
        {
            Error(headFault);
            yield break;
        }

        string? length = headRequest.GetResponseHeader("Content-Length");
        if (string.IsNullOrEmpty(length))
        {
            Error("Head : head.GetResponseHeader(Content - Length) == null");
            yield break;
        }

        string? failure = null;
        try
        {
            // Digits only: a negative or odd length must not read as an already finished file.
            len = long.Parse(length.Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder != null && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(file)) File.Delete(file);
            // Unbuffered, so the file's length is exactly what was written.
            fs = new FileStream(file, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
            pos = fs.Length;
        }
        catch (Exception e)
        {
            failure = e.ToString();
        }
        if (failure != null)
        {
            Error(failure);
            yield break;
        }

        if (pos >= len)
        {
            Complete();
            yield break;
        }

        try
        {
            fs!.Seek(pos, SeekOrigin.Begin);
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        if (failure != null)
        {
            Error(failure);
            yield break;
        }

        var bodyRequest = body = new WebRequest(url + NextQuery(), HttpMethod.Get)
        {
            Timeout = TimeoutSeconds,
            CertificateHandler = new AcceptAllCertificatesSignedWithASpecificPublicKey(),
            ReceiveHandler = new CustomDownloadHandlerScript { onReceiveData = WriteChunk, onCompleteContent = CheckComplete },
        };
        bodyRequest.SetRequestHeader("Range", "bytes=" + pos.ToString(CultureInfo.InvariantCulture) + "-");
        bodyRequest.Send();

        while (body == bodyRequest)
        {
            if (BodyFault(bodyRequest) is { } bodyFault)
            {
                Error(bodyFault);
                yield break;
            }
            float now = (float)GameTime.RealTime - startTime;
            float dt = now - lastTime;
            if (dt > sampleTime)
            {
                speed = (pos - lastPos) / dt;
                lastPos = pos;
                lastTime = now;
                onUpdate?.Invoke(pos, len, speed);
            }
            yield return null;
        }
    }

    private bool WriteChunk(byte[] data, int length)
    {
        if (body is not { } request || fs is not { } stream) return false;
        if (BodyFault(request) is { } fault)
        {
            Error(fault);
            return false;
        }
        try
        {
            stream.Write(data, 0, length);
            pos = stream.Length;
            return true;
        }
        catch (Exception e)
        {
            Error(e.Message);
            return false;
        }
    }

    private void CheckComplete()
    {
        // An answer that is not the package may end without a byte, so its code is checked here as well.
        if (body is { } request && BodyFault(request) is { } fault) Error(fault);
        else if (pos < len) Error("pos < len");
        else Complete();
    }

    private void Complete()
    {
        Stop();
        onComplete?.Invoke();
    }

    private void Error(string message)
    {
        Stop();
        onError?.Invoke(message);
    }
}
