using Pivra.Engine.Hosting;

namespace Pivra.Engine.Audio;

/// <summary>
/// The sound output, present only when the window host opened one; without it playback is silent. Each clip gets one
/// device sound, made when first played and remade when its samples change; unloading the clip frees it.
/// </summary>
internal abstract class AudioDevice : IDisposable
{
    private sealed record ClipSound(object Sound, int Version);

    private readonly List<AudioClip> loaded = [];

    /// <summary>The running host's sound output.</summary>
    public static AudioDevice? Current
    {
        get => EngineState.Current.Audio;
        protected set => EngineState.Current.Audio = value;
    }

    /// <summary>Clips that have a device sound now.</summary>
    public int LoadedClips => loaded.Count;

    /// <summary>Starts a voice playing the clip; returns its handle.</summary>
    public abstract object Play(AudioClip clip, float volume);

    /// <summary>True while the voice is still sounding.</summary>
    public abstract bool IsPlaying(object voice);

    /// <summary>Changes a voice's volume.</summary>
    public abstract void SetVolume(object voice, float volume);

    /// <summary>Stops and frees a voice.</summary>
    public abstract void Stop(object voice);

    /// <summary>Frees the clip's device sound, if it has one; the clip may be played again later.</summary>
    public void Free(AudioClip clip)
    {
        if (clip.DeviceData is ClipSound cs) UnloadSound(cs.Sound);
        clip.DeviceData = null;
        loaded.Remove(clip);
    }

    public virtual void Dispose()
    {
        foreach (var clip in loaded.ToList()) Free(clip);
        if (Current == this) Current = null;
    }

    /// <summary>The clip's device sound, made (or remade after a change of its samples) on demand.</summary>
    protected object SoundOf(AudioClip clip)
    {
        if (clip.DeviceData is ClipSound cs && cs.Version == clip.Version) return cs.Sound;
        if (clip.DeviceData is ClipSound old) UnloadSound(old.Sound);
        var sound = LoadSound(clip);
        clip.DeviceData = new ClipSound(sound, clip.Version);
        if (!loaded.Contains(clip)) loaded.Add(clip);
        return sound;
    }

    /// <summary>Makes the device's copy of a clip's samples.</summary>
    protected abstract object LoadSound(AudioClip clip);

    /// <summary>Frees a device copy made by <see cref="LoadSound"/>.</summary>
    protected abstract void UnloadSound(object sound);
}
