using Pivra.Engine.Scene;
using Pivra.Engine.Timing;
using AssetStore = Pivra.Engine.Resources.Resources;

namespace Pivra.Engine.Audio;

/// <summary>
/// Plays one clip, once or looped. Its play position follows real time, so <see cref="IsPlaying"/> and
/// <see cref="Time"/> behave the same with or without a sound device (the headless host and machines without audio
/// are silent). A looped clip restarts at its end; a muted source keeps its position without sounding.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private object? voice;
    private bool playing;
    private double startedAt;
    private float volume = 1f;
    private bool mute;

    /// <summary>The clip; a loaded clip stays loaded while a source holds it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            AssetStore.Retain(value);
            AssetStore.Release(clip);
            clip = value;
        }
    }

    /// <summary>Whether the clip repeats.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether playing starts when the component first becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Volume, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0, 1);
            if (voice != null) AudioDevice.Current?.SetVolume(voice, mute ? 0 : volume);
        }
    }

    /// <summary>Whether the sound is kept silent while the position still runs.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (voice != null) AudioDevice.Current?.SetVolume(voice, mute ? 0 : volume);
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a looped clip) or <see cref="Stop"/>.</summary>
    public bool IsPlaying
    {
        get
        {
            if (playing && clip != null && !Loop && GameTime.RealTime - startedAt >= clip.Length) playing = false;
            return playing;
        }
    }

    /// <summary>Play position in seconds (wrapping for looped clips).</summary>
    public float Time
    {
        get
        {
            if (!IsPlaying || clip == null || clip.Length <= 0) return 0;
            double t = GameTime.RealTime - startedAt;
            return (float)(Loop ? t % clip.Length : Math.Min(t, clip.Length));
        }
        set => startedAt = GameTime.RealTime - value;
    }

    /// <summary>Play position in sample frames.</summary>
    public int TimeSamples
    {
        get => clip == null ? 0 : (int)(Time * clip.Frequency);
        set { if (clip != null) Time = value / (float)clip.Frequency; }
    }

    /// <summary>Starts the clip from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        if (clip == null) return;
        StopVoice();
        playing = true;
        startedAt = GameTime.RealTime;
        StartVoice();
    }

    /// <summary>Stops playing.</summary>
    public void Stop()
    {
        playing = false;
        StopVoice();
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!IsPlaying) { StopVoice(); return; }
        // Device sounds do not loop by themselves: start the next round when one ends.
        if (Loop && voice != null && AudioDevice.Current is { } device && !device.IsPlaying(voice))
        {
            StopVoice();
            StartVoice();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        Stop();
        Clip = null;
    }

    private void StartVoice()
    {
        if (AudioDevice.Current is { } device && clip is { IsUnloaded: false }) voice = device.Play(clip, mute ? 0 : volume);
    }

    private void StopVoice()
    {
        if (voice != null) AudioDevice.Current?.Stop(voice);
        voice = null;
    }
}
