namespace Pivra.Device.Android;

/// <summary>
/// What the app reaches on an Android phone: the host activity, three system services, the maker's three
/// plug-in classes with the native utility library, the engine's permission query and the process calls.
/// Calls run on the main thread and return at once unless a callback is named.
/// </summary>
public interface IAndroidHost
{
    /// <summary>The running host activity; passed first to every plug-in call.</summary>
    IAndroidActivity CurrentActivity { get; }

    /// <summary>getSystemService(Context.WIFI_SERVICE).</summary>
    IWifiManager WifiService { get; }

    /// <summary>getSystemService(Context.CONNECTIVITY_SERVICE).</summary>
    IConnectivityManager ConnectivityService { get; }

    /// <summary>getSystemService(Context.ACTIVITY_SERVICE).</summary>
    IActivityManager ActivityService { get; }

    /// <summary>The plug-in class com.vetu.utils.Utils with the native library "utils".</summary>
    IUtilsPlugin Utils { get; }

    /// <summary>The plug-in class com.vetu.permission.PermissionTool.</summary>
    IPermissionPlugin PermissionTool { get; }

    /// <summary>The plug-in class com.vetu.skeleton.SkeletonTool.</summary>
    ISkeletonPlugin SkeletonTool { get; }

    /// <summary>The crash reporter package linked into the app.</summary>
    ICrashReportPackage CrashReport { get; }

    /// <summary>The engine's permission query, e.g. for "android.permission.CAMERA".</summary>
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>android.os.Process.myPid.</summary>
    int MyPid();

    /// <summary>android.os.Process.killProcess; the process ends here on a real phone.</summary>
    void KillProcess(int pid);

    /// <summary>java.lang.System.exit.</summary>
    void Exit(int status);
}
