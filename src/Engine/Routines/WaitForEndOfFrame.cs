namespace Pivra.Engine.Routines;

/// <summary>Resumes a routine after this frame's rendering, before the frame is presented.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The shared instance; the wait carries no state.</summary>
    public static WaitForEndOfFrame Instance { get; } = new();
}
