namespace Pivra.Device;

/// <summary>
/// Permissions on an iOS host: everything counts as allowed; only the storage request answers (granted, at once),
/// the others never do.
/// </summary>
internal sealed class PermissionToolIOS : PermissionTool.IPlatformImpl
{
    public void RequestCamera() { }
    public void RequestMicrophone() { }
    public void RequestPhotoLibrary() { }
    public void RequestStorage() => PermissionTool.OnStorageResult?.Invoke(PermissionTool.GRANTED);
    public bool HasCamera() => true;
    public bool HasMicrophone() => true;
    public bool HasPhotoLibrary() => true;
    public bool HasStorage() => true;
    public void OpenSetting() { }
    public void RequestNotification() { }
    public void HasNotification() { }
    public void OpenNotificationSetting() { }
}
