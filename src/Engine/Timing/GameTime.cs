using Pivra.Engine.Hosting;

namespace Pivra.Engine.Timing;

/// <summary>
/// The clocks of the running host, read on the main thread. The game clock stops while the app is paused;
/// real time runs from start-up regardless. The headless host advances both by hand.
/// </summary>
public static class GameTime
{
    private static GameClock Clock => EngineState.Current.Clock;

    /// <summary>Seconds of game time since start-up (stops while paused).</summary>
    public static double Time => Clock.Time;

    /// <summary>Seconds of real time since start-up.</summary>
    public static double RealTime => Clock.RealTime;

    /// <summary>Game seconds the current frame covers.</summary>
    public static float DeltaTime => Clock.DeltaTime;

    /// <summary>Length of one fixed step in game seconds.</summary>
    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    /// <summary>Number of the frame running now (1 for the first); between frames, that of the last one run.</summary>
    public static long FrameCount => Clock.FrameCount;

    /// <summary>True while the app is paused.</summary>
    public static bool Paused => Clock.Paused;
}
