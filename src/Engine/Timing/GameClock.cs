namespace Pivra.Engine.Timing;

/// <summary>One host's clocks, advanced by its frames; <see cref="GameTime"/> reads those of the host running now.</summary>
internal sealed class GameClock
{
    public double Time { get; set; }

    public double RealTime { get; set; }

    public float DeltaTime { get; set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public long FrameCount { get; set; }

    public bool Paused { get; set; }
}
