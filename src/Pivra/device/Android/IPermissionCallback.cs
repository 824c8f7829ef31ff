namespace Pivra.Device.Android;

/// <summary>
/// The callback of a permission request (PermissionTool$OnCameraCallback, $OnStorageCallback,
/// $OnMicrophoneCallback): <see cref="OnResult"/> is called once, on any thread.
/// </summary>
public interface IPermissionCallback
{
    /// <summary>The answer: 1 granted, 2 denied, 3 denied for good.</summary>
    void OnResult(int code);
}
