using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Pivra.Device.Android;

/// <summary>
/// An Android phone without Java: every host call of the app is answered from scriptable state and recorded
/// in <see cref="Calls"/>, so the Android code paths run in tests and under <c>--host android-sim</c>.
/// Permission answers arrive on a thread of their own, as the real plug-in's do.
/// </summary>
public sealed class SimulatedAndroidHost : IAndroidHost, IAndroidActivity, IWifiManager, IConnectivityManager,
    IActivityManager, IUtilsPlugin, IPermissionPlugin, ISkeletonPlugin, ICrashReportPackage
{
    private readonly ConcurrentQueue<string> calls = new();
    private readonly ConcurrentDictionary<string, bool> granted = new(StringComparer.Ordinal);
    private readonly Action<int>? endProcess;
    private readonly List<Thread> answerThreads = [];
    private byte[] pixels = [];

    /// <summary>Makes a phone whose Wi-Fi is on and connected at 127.0.0.1/24, with every permission granted on request.</summary>
    /// <param name="endProcess">What <see cref="KillProcess"/> does besides recording (the command line ends the process); null records only.</param>
    public SimulatedAndroidHost(Action<int>? endProcess = null)
    {
        this.endProcess = endProcess;
    }

    /// <summary>Every host call made so far, in order, as "name" or "name argument".</summary>
    public IReadOnlyList<string> Calls => [.. calls];

    /// <summary>The package name the activity reports.</summary>
    public string PackageName { get; set; } = "com.vetu.pivra";

    /// <summary>isWifiEnabled.</summary>
    public bool WifiEnabled { get; set; } = true;

    /// <summary>isConnected of the Wi-Fi network; null makes getNetworkInfo return nothing.</summary>
    public bool? WifiConnected { get; set; } = true;

    /// <summary>getIpAddress, lowest byte first (127.0.0.1 by default).</summary>
    public int IpAddress { get; set; } = 0x0100007F;

    /// <summary>getDhcpInfo().netmask, lowest byte first (255.255.255.0 by default; 0 means not set).</summary>
    public int Netmask { get; set; } = 0x00FFFFFF;

    /// <summary>Answer to camera requests.</summary>
    public PermissionAnswer CameraAnswer { get; set; } = PermissionAnswer.Granted;

    /// <summary>Answer to storage requests.</summary>
    public PermissionAnswer StorageAnswer { get; set; } = PermissionAnswer.Granted;

    /// <summary>Answer to microphone requests.</summary>
    public PermissionAnswer MicrophoneAnswer { get; set; } = PermissionAnswer.Granted;

    /// <summary>How long the simulated user takes to answer.</summary>
    public TimeSpan AnswerDelay { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>IsNotificationEnabled.</summary>
    public bool NotificationEnabled { get; set; } = true;

    /// <summary>Results of SkeletonTool.Create and SetTargetNum.</summary>
    public int SkeletonResult { get; set; }

    /// <summary>Pictures saved by saveTexture so far.</summary>
    public int SavedTextures { get; private set; }

    /// <summary>The pixels last given to setPixels.</summary>
    public byte[] Pixels => pixels;

    /// <inheritdoc />
    public IAndroidActivity CurrentActivity => this;
    /// <inheritdoc />
    public IWifiManager WifiService => this;
    /// <inheritdoc />
    public IConnectivityManager ConnectivityService => this;
    /// <inheritdoc />
    public IActivityManager ActivityService => this;
    /// <inheritdoc />
    public IUtilsPlugin Utils => this;
    /// <inheritdoc />
    public IPermissionPlugin PermissionTool => this;
    /// <inheritdoc />
    public ISkeletonPlugin SkeletonTool => this;
    /// <inheritdoc />
    public ICrashReportPackage CrashReport => this;

    /// <summary>
    /// The folder that stands for the phone's shared storage: Android paths such as the gallery folder
    /// "/storage/emulated/0/DCIM/Camera/Pivra" live under it. Defaults to "android-storage" under the persistent-data path.
    /// </summary>
    public string StorageRoot { get; set; } = Path.Combine(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } data
            ? data
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
        "pivra", "android-storage");

    /// <summary>The desktop path of an absolute Android path, under <see cref="StorageRoot"/>; ".." parts cannot leave it.</summary>
    public string MapStoragePath(string androidPath)
    {
        var root = Path.GetFullPath(StorageRoot);
        var mapped = Path.GetFullPath(Path.Combine(root, androidPath.TrimStart('/')));
        if (!mapped.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && mapped != root)
            throw new ArgumentException($"SimulatedAndroidHost.MapStoragePath: \"{androidPath}\" leaves the storage folder", nameof(androidPath));
        return mapped;
    }

    /// <summary>Grants or revokes a permission for the engine's permission query.</summary>
    public void SetPermission(string permission, bool isGranted) => granted[permission] = isGranted;

    /// <summary>Waits until every answer thread started so far has finished; true when all did in time.</summary>
    public bool WaitForAnswers(TimeSpan timeout)
    {
        Thread[] threads;
        lock (answerThreads) threads = [.. answerThreads];
        var deadline = DateTime.UtcNow + timeout;
        foreach (var t in threads)
        {
            var left = deadline - DateTime.UtcNow;
            if (left < TimeSpan.Zero || !t.Join(left)) return false;
        }
        return true;
    }

    /// <inheritdoc />
    public bool HasUserAuthorizedPermission(string permission)
    {
        Record("HasUserAuthorizedPermission " + permission);
        return granted.TryGetValue(permission, out var g) && g;
    }

    /// <inheritdoc />
    public int MyPid()
    {
        Record("myPid");
        return Environment.ProcessId;
    }

    /// <inheritdoc />
    public void KillProcess(int pid)
    {
        Record("killProcess " + pid);
        endProcess?.Invoke(pid);
    }

    /// <inheritdoc />
    public void Exit(int status) => Record("exit " + status);

    /// <inheritdoc />
    public void Finish() => Record("finish");

    /// <inheritdoc />
    public void StartActivity(string intentAction) => Record("startActivity " + intentAction);

    /// <inheritdoc />
    public bool IsWifiEnabled()
    {
        Record("isWifiEnabled");
        return WifiEnabled;
    }

    /// <inheritdoc />
    public WifiInfo GetConnectionInfo()
    {
        Record("getConnectionInfo");
        return new WifiInfo(IpAddress);
    }

    /// <inheritdoc />
    public DhcpInfo GetDhcpInfo()
    {
        Record("getDhcpInfo");
        return new DhcpInfo(Netmask);
    }

    /// <inheritdoc />
    public NetworkInfo? GetNetworkInfo(int networkType)
    {
        Record("getNetworkInfo " + networkType);
        return networkType == AndroidConstants.TypeWifi && WifiConnected is { } c ? new NetworkInfo(c) : null;
    }

    /// <inheritdoc />
    public void KillBackgroundProcesses(string packageName) => Record("killBackgroundProcesses " + packageName);

    /// <inheritdoc />
    public void Install(IAndroidActivity activity, string path) => Record("install " + path);

    /// <inheritdoc />
    public void ScanPhotoLibrary(IAndroidActivity activity, string path) => Record("scanPhotoLibrary " + path);

    /// <inheritdoc />
    public void OpenPhotoLibrary(IAndroidActivity activity) => Record("openPhotoLibrary");

    /// <inheritdoc />
    public void SaveTexture(IAndroidActivity activity)
    {
        Record("saveTexture");
        SavedTextures++;
    }

    /// <inheritdoc />
    public void SetPixels(nint firstByte, int length, int width, int height)
    {
        Record($"setPixels {length} {width} {height}");
        var copy = new byte[length];
        if (length > 0) Marshal.Copy(firstByte, copy, 0, length);
        pixels = copy;
    }

    /// <inheritdoc />
    public void RequestCamera(IAndroidActivity activity, IPermissionCallback callback) =>
        Request("RequestCamera", CameraAnswer, callback, AndroidConstants.PermissionCamera);

    /// <inheritdoc />
    public void RequestStorage(IAndroidActivity activity, IPermissionCallback callback) =>
        Request("RequestStorage", StorageAnswer, callback,
            AndroidConstants.PermissionWriteExternalStorage, AndroidConstants.PermissionReadExternalStorage);

    /// <inheritdoc />
    public void RequestMicrophone(IAndroidActivity activity, IPermissionCallback callback) =>
        Request("RequestMicrophone", MicrophoneAnswer, callback, AndroidConstants.PermissionRecordAudio);

    /// <inheritdoc />
    public bool IsNotificationEnabled(IAndroidActivity activity)
    {
        Record("IsNotificationEnabled");
        return NotificationEnabled;
    }

    /// <inheritdoc />
    public void OpenSetting(IAndroidActivity activity) => Record("OpenSetting");

    /// <inheritdoc />
    public void OpenNotificationSetting(IAndroidActivity activity) => Record("OpenNotificationSetting");

    /// <inheritdoc />
    public int Create(IAndroidActivity activity, string modelPath)
    {
        Record("Create " + modelPath);
        return SkeletonResult;
    }

    /// <inheritdoc />
    public int SetTargetNum(IAndroidActivity activity, int num)
    {
        Record("SetTargetNum " + num);
        return SkeletonResult;
    }

    /// <inheritdoc />
    public void SetDebugMode(bool on) => Record("crashReport.SetDebugMode " + on);

    /// <inheritdoc />
    public void Start(string appId) => Record("crashReport.Start " + appId);

    private void Request(string name, PermissionAnswer answer, IPermissionCallback callback, params string[] permissions)
    {
        Record(name);
        if (answer == PermissionAnswer.Never) return;
        var delay = AnswerDelay;
        var thread = new Thread(() =>
        {
            Thread.Sleep(delay);
            // The system's own record changes before the plug-in reports, as on a phone.
            foreach (var p in permissions) granted[p] = answer == PermissionAnswer.Granted;
            callback.OnResult((int)answer);
        }) { IsBackground = true, Name = "sim permission answer" };
        lock (answerThreads) answerThreads.Add(thread);
        thread.Start();
    }

    private void Record(string call) => calls.Enqueue(call);
}
