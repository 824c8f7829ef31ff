namespace Pivra.Engine.Media;

/// <summary>What stands behind a camera device.</summary>
public enum CameraDeviceKind
{
    /// <summary>A V4L2 capture device (/dev/video*).</summary>
    Webcam,
    /// <summary>A video file that loops at its own frame rate.</summary>
    VideoFile,
    /// <summary>A still image shown as an unchanging picture.</summary>
    StillImage,
}
