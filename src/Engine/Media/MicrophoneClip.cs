namespace Pivra.Engine.Media;

/// <summary>
/// The looping sound buffer a microphone records into: mono samples from -1 to 1 at <see cref="Frequency"/>,
/// <see cref="Samples"/> long. The reader thread writes; any thread reads. Positions are counted from the start
/// of the recording (<see cref="Written"/>) so readers can follow the live input across loops.
/// </summary>
public sealed class MicrophoneClip
{
    private readonly object gate = new();
    private readonly float[] data;
    private long written;

    /// <summary>Makes a silent clip of the given length in samples.</summary>
    public MicrophoneClip(int samples, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        data = new float[samples];
        Frequency = frequency;
    }

    /// <summary>Samples a second.</summary>
    public int Frequency { get; }

    /// <summary>Length of the loop in samples.</summary>
    public int Samples => data.Length;

    /// <summary>Samples recorded since the start, across loops.</summary>
    public long Written
    {
        get { lock (gate) return written; }
    }

    /// <summary>Where the next sample goes, within the loop.</summary>
    public int Position
    {
        get { lock (gate) return (int)(written % data.Length); }
    }

    /// <summary>Appends recorded samples, wrapping at the end of the loop.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        lock (gate)
        {
            // Only the last loop's worth of a long write survives, as on a real looping clip.
            if (samples.Length > data.Length)
            {
                written += samples.Length - data.Length;
                samples = samples[^data.Length..];
            }
            int at = (int)(written % data.Length);
            int first = Math.Min(samples.Length, data.Length - at);
            samples[..first].CopyTo(data.AsSpan(at));
            samples[first..].CopyTo(data);
            written += samples.Length;
        }
    }

    /// <summary>
    /// Copies the samples recorded from absolute position <paramref name="from"/> on into the destination, as many as
    /// exist and are still in the loop; returns how many were copied (0 when <paramref name="from"/> is not recorded yet).
    /// </summary>
    public int Read(long from, Span<float> destination)
    {
        lock (gate)
        {
            long oldest = Math.Max(0, written - data.Length);
            if (from < oldest) from = oldest;
            int count = (int)Math.Min(destination.Length, Math.Max(0, written - from));
            for (int i = 0; i < count; i++) destination[i] = data[(int)((from + i) % data.Length)];
            return count;
        }
    }
}
