namespace Pivra.Engine.Media;

/// <summary>A camera the media layer can open.</summary>
/// <param name="Name">The name it is opened by; unique among the listed devices.</param>
/// <param name="Source">The device node or the file it reads.</param>
/// <param name="Kind">What stands behind it.</param>
/// <param name="IsFrontFacing">True when it faces the user (desktop webcams do unless the settings say otherwise).</param>
/// <param name="RotationAngle">Degrees clockwise the picture must turn to stand upright (0, 90, 180 or 270).</param>
/// <param name="VerticallyMirrored">True when the picture arrives upside down mirrored.</param>
public sealed record CameraDevice(string Name, string Source, CameraDeviceKind Kind, bool IsFrontFacing,
    int RotationAngle = 0, bool VerticallyMirrored = false);
