namespace Pivra.Pose;

#pragma warning disable CS8981, CA1707 // the native library's own names

/// <summary>Pixel formats of the native <c>detect</c> call; this library reads <see cref="BEF_AI_PIX_FMT_RGBA8888"/>.</summary>
public enum bef_ai_pixel_format
{
    /// <summary>Red, green, blue, alpha; one byte each.</summary>
    BEF_AI_PIX_FMT_RGBA8888 = 0,

    /// <summary>Blue, green, red, alpha; one byte each.</summary>
    BEF_AI_PIX_FMT_BGRA8888 = 1,

    /// <summary>Blue, green, red; one byte each.</summary>
    BEF_AI_PIX_FMT_BGR888 = 2,

    /// <summary>Red, green, blue; one byte each.</summary>
    BEF_AI_PIX_FMT_RGB888 = 3,

    /// <summary>One grey byte.</summary>
    BEF_AI_PIX_FMT_GRAY8 = 4,

    /// <summary>Planar Y, U, V, chroma halved both ways.</summary>
    BEF_AI_PIX_FMT_YUV420P = 5,

    /// <summary>Y plane, then interleaved U and V.</summary>
    BEF_AI_PIX_FMT_NV12 = 6,

    /// <summary>Y plane, then interleaved V and U.</summary>
    BEF_AI_PIX_FMT_NV21 = 7,
}
