namespace Pivra.Engine.Audio;

/// <summary>The sound output, present only when the window host opened one; without it playback is silent.</summary>
internal abstract class AudioDevice : IDisposable
{
    public static AudioDevice? Current { get; protected set; }

    /// <summary>Starts a voice playing the clip; returns its handle.</summary>
    public abstract object Play(AudioClip clip, float volume);

    /// <summary>True while the voice is still sounding.</summary>
    public abstract bool IsPlaying(object voice);

    /// <summary>Changes a voice's volume.</summary>
    public abstract void SetVolume(object voice, float volume);

    /// <summary>Stops and frees a voice.</summary>
    public abstract void Stop(object voice);

    public abstract void Dispose();
}
