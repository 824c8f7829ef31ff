using System.Collections;
using System.Globalization;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Platform;
using Pivra.Engine.Web;

namespace Pivra.Update;

/// <summary>
/// Asks the download server whether a newer build exists, fetches its update log, downloads the package and hands
/// it to the installer. Every outcome goes out as an <see cref="UpdateEvent"/> on the event bus. Main thread only.
/// </summary>
public sealed class UpdateManager
{
    /// <summary>The version file under the server's base address; a random number follows the "?".</summary>
    public const string VersionPath = "/constantURL/pivra/latest/version.txt?";

    /// <summary>The update log under the server's base address; a random number follows the "?".</summary>
    public const string UpdateLogPath = "/constantURL/pivra/latest/updateLog.txt?";

    /// <summary>The package under the server's base address.</summary>
    public const string PackagePath = "/constantURL/pivra/latest/pivra.apk";

    /// <summary>The package's name in the temporary cache folder.</summary>
    public const string PackageFile = "/pivra.apk";

    // A version number is a few digits; the log is a screen of text. Anything far larger is not ours to hold.
    internal const int MaxVersionBytes = 1024;
    internal const int MaxUpdateLogBytes = 1 << 20;

    private const int TimeoutSeconds = 10;
    private readonly Random random = new();
    private int version;
    private int serverVersion;
    private string server;
    private string? packagePath;

    internal FrameTask? updateTask { get; private set; }
    internal WebRequest? versionReq { get; private set; }
    internal WebRequest? updateLogReq { get; private set; }
    internal DownloadRequest? downloadReq { get; private set; }

    /// <summary>Makes the checker for the download server at the given base address (the setting "update.server").</summary>
    public UpdateManager(string server) => this.server = server;

    /// <summary>
    /// The download server's base address ("https://host[:port]"); from the setting "update.server" unless set.
    /// Only an HTTPS address is used: the pinned key takes effect there and nowhere else.
    /// </summary>
    public string Server
    {
        get => server;
        set => server = value;
    }

    /// <summary>The running app's version number; 0 until <see cref="Init"/>.</summary>
    public int Version => version;

    /// <summary>The version number the server's version file gave at the last check; 0 before one was read.</summary>
    public int ServerVersion => serverVersion;

    /// <summary>
    /// Why the last <see cref="UpdateEvent.Error"/> or <see cref="UpdateEvent.DownloadError"/> was sent, for its
    /// listeners to show (the events themselves carry nothing); empty before the first.
    /// </summary>
    public string Failure { get; private set; } = "";

    /// <summary>Opens a folder with the desktop's opener; false when there is none (tests watch it).</summary>
    internal Func<string, bool> OpenFolder { get; set; } = DesktopOpener.Open;

    /// <summary>The package's path: "/pivra.apk" in the temporary cache folder (tests point it elsewhere).</summary>
    public string PackageLocalPath
    {
        get => packagePath ??= AppPaths.TemporaryCachePath + PackageFile;
        internal set => packagePath = value;
    }

    /// <summary>Stores the running app's version number.</summary>
    public void Init(int version) => this.version = version;

    /// <summary>Starts the check when none runs.</summary>
    public void Start()
    {
        updateTask ??= MonoManager.Call(Check());
    }

    /// <summary>Stops the check, aborts and releases its requests, and sends <see cref="UpdateEvent.Stop"/>.</summary>
    public void Stop()
    {
        updateTask?.Stop();
        updateTask = null;
        updateLogReq?.Dispose();
        updateLogReq = null;
        versionReq?.Dispose();
        versionReq = null;
        Context.Msg.Broadcast(nameof(UpdateEvent.Stop));
    }

    /// <summary>Downloads the package into the temporary cache folder, reporting progress and the end as events.</summary>
    public void StartDownload()
    {
        string baseAddress = Server;
        if (!UpdateSettings.IsHttps(baseAddress))
        {
            Failure = RefuseServer(baseAddress);
            Context.Msg.Broadcast(nameof(UpdateEvent.DownloadError));
            return;
        }
        var request = new DownloadRequest { url = Address(baseAddress, PackagePath), file = PackageLocalPath };
        request.onComplete = () =>
        {
            Forget(request);
            Context.Msg.Broadcast(nameof(UpdateEvent.DownloadComplete));
        };
        request.onError = message =>
        {
            Log.Warning("Package download failed: " + message);
            Forget(request);
            Failure = message;
            Context.Msg.Broadcast(nameof(UpdateEvent.DownloadError));
        };
        request.onUpdate = (position, length, speed) => Context.Msg.Broadcast(nameof(UpdateEvent.Downloading), position, length, speed);
        downloadReq = request;
        request.Start();
    }

    /// <summary>Stops the download when one is held and forgets it. Sends nothing.</summary>
    public void StopDownload()
    {
        downloadReq?.Stop();
        downloadReq = null;
    }

    /// <summary>Asks the host to install the downloaded package. Nothing is reported back.</summary>
    public void Install() => Context.Utils.Install(PackageLocalPath);

    /// <summary>
    /// The desktop's stand-in for installing, which it cannot do with a phone's package: opens the package's folder
    /// with the desktop's opener and logs the package's path. False when there is no opener.
    /// </summary>
    public bool OpenPackageFolder()
    {
        string package = Path.GetFullPath(PackageLocalPath);
        bool opened = OpenFolder(Path.GetDirectoryName(package)!);
        Log.Info(opened ? $"opened the package's folder: the package is {package}"
            : $"no desktop opener ({DesktopOpener.Program}): the package is {package}");
        return opened;
    }

    /// <summary>A byte count as a size text, as <see cref="DownloadRequest.Convert"/>.</summary>
    public static string Convert(long value) => DownloadRequest.Convert(value);

    // The event carries no reason: it goes to the log and to Failure, where listeners may read it.
    private void Error(string reason)
    {
        Log.Warning("Update check failed: " + reason);
        Failure = reason;
        Stop();
        Context.Msg.Broadcast(nameof(UpdateEvent.Error));
    }

    private void Forget(DownloadRequest request)
    {
        request.Stop();
        if (downloadReq == request) downloadReq = null;
    }

    private static string Address(string baseAddress, string path) => baseAddress.TrimEnd('/') + path;

    // The reason in short; the log says why in full.
    private static string RefuseServer(string baseAddress)
    {
        Log.Error($"Update server \"{baseAddress}\" refused: not an HTTPS address, and a package fetched over an unchecked connection would be installed unchecked.");
        return $"the server \"{baseAddress}\" is not an https:// address";
    }

    private string NextRandom() => random.NextDouble().ToString(CultureInfo.InvariantCulture);

    private WebRequest MakeGet(string address, int maxBytes) => new(address, HttpMethod.Get)
    {
        Timeout = TimeoutSeconds,
        CertificateHandler = new AcceptAllCertificatesSignedWithASpecificPublicKey(),
        ReceiveHandler = new BufferReceiveHandler(maxBytes),
    };

    private static string? TextOf(WebRequest request) =>
        request.IsHttpError || request.IsNetworkError || !string.IsNullOrEmpty(request.Error) ? null
        : (request.ReceiveHandler as BufferReceiveHandler)?.Text is { Length: > 0 } text ? text : null;

    // A refused key says so alone: the pinned key, not the network, is what to look at.
    private static string Reason(string what, WebRequest request) =>
        request.IsNetworkError && (request.CertificateHandler?.Refusal) is { } refusal ? refusal
        : request.Error.Length > 0 ? $"{what} could not be fetched: {request.Error}"
        : $"{what} is empty";

    // A version file that is not a number may be anything; a line's worth is enough to tell what.
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private IEnumerator Check()
    {
        serverVersion = 0;
        string baseAddress = Server;
        if (!UpdateSettings.IsHttps(baseAddress))
        {
            Error(RefuseServer(baseAddress));
            yield break;
        }

        var versionRequest = versionReq = MakeGet(Address(baseAddress, VersionPath) + NextRandom(), MaxVersionBytes);
        yield return versionRequest.Send();
        if (TextOf(versionRequest) is not { } versionText)
        {
            Error(Reason("the version file", versionRequest));
            yield break;
        }
        if (!int.TryParse(versionText, NumberStyles.Integer, CultureInfo.InvariantCulture, out serverVersion))
        {
            Error($"the version file holds \"{Shorten(versionText.Trim())}\", not a whole number");
            yield break;
        }
        if (version >= serverVersion)
        {
            Stop();
            Context.Msg.Broadcast(nameof(UpdateEvent.NoVersion));
            yield break;
        }

        var logRequest = updateLogReq = MakeGet(Address(baseAddress, UpdateLogPath) + NextRandom(), MaxUpdateLogBytes);
        yield return logRequest.Send();
        if (TextOf(logRequest) is not { } updateLog)
        {
            Error(Reason("the update log", logRequest));
            yield break;
        }
        Stop();
        Context.Msg.Broadcast(nameof(UpdateEvent.NewVersion), updateLog);
    }
}
