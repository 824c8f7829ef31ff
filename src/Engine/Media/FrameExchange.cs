using System.Diagnostics;

namespace Pivra.Engine.Media;

/// <summary>
/// The double buffer between a reader thread and the main thread. The reader fills its back buffer outside the
/// lock and swaps it with the front one under the lock; the main thread copies the front buffer out under the
/// lock only when it is newer than what it took last. So the main thread never waits for a decode, only (rarely)
/// for a pointer swap, and frames the main thread had no time for are simply overwritten.
/// </summary>
internal sealed class FrameExchange
{
    private readonly object gate = new();
    private byte[] front = [];
    private long sequence;
    private long stamp;

    /// <summary>Frames published so far.</summary>
    public long Published
    {
        get { lock (gate) return sequence; }
    }

    /// <summary>Reader side: makes the filled buffer the newest frame and hands back the old front buffer to fill next.</summary>
    public void Publish(ref byte[] filled)
    {
        lock (gate)
        {
            (front, filled) = (filled, front);
            sequence++;
            stamp = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>
    /// Main side: copies the newest frame into the destination when it is newer than <paramref name="taken"/>
    /// (which is then advanced); returns the frame's publish time in stopwatch ticks, or null when nothing is new.
    /// </summary>
    public long? TakeNewest(ref long taken, Span<byte> destination)
    {
        lock (gate)
        {
            if (sequence == taken || front.Length != destination.Length) return null;
            front.CopyTo(destination);
            taken = sequence;
            return stamp;
        }
    }
}
