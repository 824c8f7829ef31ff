namespace Pivra.Device.Android;

/// <summary>The maker's com.vetu.permission.PermissionTool class (static methods, the host activity first).</summary>
public interface IPermissionPlugin
{
    /// <summary>Asks for the camera; the answer comes once, on any thread.</summary>
    void RequestCamera(IAndroidActivity activity, IPermissionCallback callback);

    /// <summary>Asks for storage; the answer comes once, on any thread.</summary>
    void RequestStorage(IAndroidActivity activity, IPermissionCallback callback);

    /// <summary>Asks for the microphone; the answer comes once, on any thread.</summary>
    void RequestMicrophone(IAndroidActivity activity, IPermissionCallback callback);

    /// <summary>Whether the app may show notifications.</summary>
    bool IsNotificationEnabled(IAndroidActivity activity);

    /// <summary>Opens the app's system settings page.</summary>
    void OpenSetting(IAndroidActivity activity);

    /// <summary>Opens the app's notification settings.</summary>
    void OpenNotificationSetting(IAndroidActivity activity);
}
