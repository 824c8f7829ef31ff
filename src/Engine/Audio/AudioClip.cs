namespace Pivra.Engine.Audio;

/// <summary>
/// A sound held as interleaved float samples (-1 to 1). Loaded from WAV files by resource path, or made empty with
/// <see cref="Create"/> and written with <see cref="SetData"/> (a microphone buffer, a generated tone).
/// </summary>
public sealed class AudioClip
{
    private float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The clip's name (the file name for loaded clips).</summary>
    public string Name { get; }

    /// <summary>Channels per sample frame.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (0 once unloaded).</summary>
    public int Samples => data.Length / Channels;

    /// <summary>True once <see cref="Unload"/> freed the samples.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Counts <see cref="SetData"/> calls, so players can refresh their copy.</summary>
    internal int Version { get; private set; }

    /// <summary>The device's own copy; made when first played on a device.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>All samples, interleaved.</summary>
    internal ReadOnlySpan<float> Data => data;

    /// <summary>
    /// Frees the samples and the sound device's copy. Called by the resource store when it unloads the clip; a clip
    /// made with <see cref="Create"/> may be unloaded by its owner. An unloaded clip plays nothing.
    /// </summary>
    public void Unload()
    {
        AudioDevice.Current?.Free(this);
        data = [];
        IsUnloaded = true;
    }

    /// <summary>Makes a silent clip.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, new float[samples * channels], channels, frequency);
    }

    /// <summary>Makes a clip from interleaved samples.</summary>
    internal static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved, channels, frequency);

    /// <summary>Copies samples out, from a frame offset, wrapping around the end.</summary>
    public void GetData(Span<float> destination, int offsetSamples)
    {
        if (data.Length == 0)
        {
            destination.Clear();
            return;
        }
        int start = Wrap(offsetSamples) * Channels;
        for (int i = 0; i < destination.Length; i++) destination[i] = data[(start + i) % data.Length];
    }

    /// <summary>Writes samples in, from a frame offset, wrapping around the end.</summary>
    public void SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        if (data.Length == 0) return;
        int start = Wrap(offsetSamples) * Channels;
        for (int i = 0; i < source.Length; i++) data[(start + i) % data.Length] = source[i];
        Version++;
    }

    private int Wrap(int frame) => Samples == 0 ? 0 : ((frame % Samples) + Samples) % Samples;
}
