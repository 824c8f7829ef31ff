/*
 * Answers permission calls on hosts that are neither Android nor iOS, as the default case of the
 * platform choice in PermissionTool. Unlike the Android answers, these skip the queue.
 */
namespace Pivra.Device;

/// <summary>Permissions off Android and iOS: everything is allowed and every request is granted at once.</summary>
internal sealed class PermissionToolDefault : PermissionTool.IPlatformImpl
{
    /// <summary>
    /// The handler runs inside this call, before it returns, so it must already be set; with none
    /// set, the answer is lost.
    /// </summary>
    public void RequestCamera() => PermissionTool.OnCameraResult?.Invoke(PermissionTool.GRANTED);
    public void RequestMicrophone() => PermissionTool.OnMicrophoneResult?.Invoke(PermissionTool.GRANTED);
    public void RequestPhotoLibrary() => PermissionTool.OnPhotoLibraryResult?.Invoke(PermissionTool.GRANTED);
    public void RequestStorage() => PermissionTool.OnStorageResult?.Invoke(PermissionTool.GRANTED);
    public bool HasCamera() => true;
    public bool HasMicrophone() => true;
    public bool HasPhotoLibrary() => true;
    public bool HasStorage() => true;
    public void OpenSetting() { }
    public void RequestNotification() => PermissionTool.OnNotificationResult?.Invoke(PermissionTool.GRANTED);
    /// <summary>
    /// Answers through the callback before returning, like the requests.
    /// </summary>
    public void HasNotification() => PermissionTool.OnHasNotificationResult?.Invoke(true);
    public void OpenNotificationSetting() { }
}
