namespace Pivra.Engine.Timing;

/// <summary>
/// The clocks of the running host, read on the main thread. The game clock stops while the app is paused;
/// real time runs from start-up regardless. The headless host advances both by hand.
/// </summary>
public static class GameTime
{
    /// <summary>Seconds of game time since start-up (stops while paused).</summary>
    public static double Time { get; internal set; }

    /// <summary>Seconds of real time since start-up.</summary>
    public static double RealTime { get; internal set; }

    /// <summary>Game seconds the current frame covers.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Length of one fixed step in game seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Number of the frame running now (1 for the first); between frames, that of the last one run.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>True while the app is paused.</summary>
    public static bool Paused { get; internal set; }

    internal static void Reset()
    {
        Time = 0;
        RealTime = 0;
        DeltaTime = 0;
        FrameCount = 0;
        Paused = false;
    }
}
