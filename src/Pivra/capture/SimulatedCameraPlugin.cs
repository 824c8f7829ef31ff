using Pivra.Engine.Media;

namespace Pivra.Capture;

/// <summary>
/// The simulated phone's camera plug-in: each virtual camera device (a video or a picture given as a camera)
/// becomes a plug-in device with its facing flag, served through the engine's webcam texture.
/// </summary>
public sealed class SimulatedCameraPlugin : INativeCameraPlugin
{
    /// <inheritdoc />
    public IReadOnlyList<INativeCameraDevice>? GetDevices() =>
        CameraDevices.List()
            .Where(d => d.Kind != CameraDeviceKind.Webcam)
            .Select(d => (INativeCameraDevice)new SimulatedCameraDevice(d))
            .ToList();
}
