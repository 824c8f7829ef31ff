namespace Pivra.Pose;

#pragma warning disable CS8981, CA1707 // the native library's own names

/// <summary>
/// Rotation argument of the native <c>detect</c> call: the people stand upright once the frame is turned
/// this many quarter-turns clockwise.
/// </summary>
public enum bef_ai_rotate_type
{
    /// <summary>Upright as given.</summary>
    BEF_AI_CLOCKWISE_ROTATE_0 = 0,

    /// <summary>Upright after a quarter-turn clockwise.</summary>
    BEF_AI_CLOCKWISE_ROTATE_90 = 1,

    /// <summary>Upside down.</summary>
    BEF_AI_CLOCKWISE_ROTATE_180 = 2,

    /// <summary>Upright after three quarter-turns clockwise.</summary>
    BEF_AI_CLOCKWISE_ROTATE_270 = 3,
}
