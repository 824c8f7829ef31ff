using Pivra.Device.Android;
using Pivra.Engine.Diagnostics;

namespace Pivra.Device;

/// <summary>
/// Permissions on Android: questions go to the engine's permission query, requests to the maker's permission
/// plug-in, whose answers arrive on its own thread and are queued for the main thread.
/// </summary>
internal sealed class PermissionToolAndroid : PermissionTool.IPlatformImpl
{
    private readonly IAndroidHost host;
    private readonly IAndroidActivity activity;
    private readonly IPermissionPlugin plugin;

    public PermissionToolAndroid(IAndroidHost host)
    {
        this.host = host;
        activity = host.CurrentActivity;
        plugin = host.PermissionTool;
    }

    public void RequestCamera() => plugin.RequestCamera(activity, new Answer("cam permission ", () => PermissionTool.OnCameraResult));
    public void RequestMicrophone() => plugin.RequestMicrophone(activity, new Answer("microphone permission ", () => PermissionTool.OnMicrophoneResult));
    public void RequestPhotoLibrary() => PermissionTool.OnPhotoLibraryResult?.Invoke(PermissionTool.GRANTED);
    public void RequestStorage() => plugin.RequestStorage(activity, new Answer("storage permission ", () => PermissionTool.OnStorageResult));
    public bool HasCamera() => host.HasUserAuthorizedPermission(AndroidConstants.PermissionCamera);
    public bool HasMicrophone() => host.HasUserAuthorizedPermission(AndroidConstants.PermissionRecordAudio);
    public bool HasPhotoLibrary() => true;

    public bool HasStorage() =>
        host.HasUserAuthorizedPermission(AndroidConstants.PermissionWriteExternalStorage)
        && host.HasUserAuthorizedPermission(AndroidConstants.PermissionReadExternalStorage);

    public void OpenSetting() => plugin.OpenSetting(activity);
    public void RequestNotification() => PermissionTool.OnNotificationResult?.Invoke(PermissionTool.GRANTED);

    public void HasNotification()
    {
        bool enabled = plugin.IsNotificationEnabled(activity);
        PermissionTool.OnHasNotificationResult?.Invoke(enabled);
    }

    public void OpenNotificationSetting() => plugin.OpenNotificationSetting(activity);

    /// <summary>One request's callback object: its answer is reported on the main thread, to whatever the field holds then.</summary>
    private sealed class Answer(string logPrefix, Func<Action<int>?> field) : IPermissionCallback
    {
        public void OnResult(int code) => PermissionTool.OnMainThread(() =>
        {
            field()?.Invoke(code);
            Log.Info(logPrefix + (code == PermissionTool.GRANTED));
        });
    }
}
