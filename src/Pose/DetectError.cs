namespace Pivra.Pose;

/// <summary>Negative results of <c>detect</c>: the call was refused and the record left untouched.</summary>
public enum DetectError
{
    /// <summary>The pixel format is not <see cref="bef_ai_pixel_format.BEF_AI_PIX_FMT_RGBA8888"/>.</summary>
    UnsupportedFormat = -1,

    /// <summary>Width or height is not the frame size the detector takes.</summary>
    UnsupportedSize = -2,

    /// <summary>The stride is smaller than width x 4.</summary>
    StrideTooSmall = -3,

    /// <summary>The buffer holds fewer than stride x height bytes.</summary>
    BufferTooShort = -4,

    /// <summary>The rotation is outside 0 to 3.</summary>
    InvalidRotation = -5,
}
