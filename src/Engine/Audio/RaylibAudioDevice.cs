using System.Runtime.InteropServices;
using Pivra.Engine.Diagnostics;
using Raylib_cs;

namespace Pivra.Engine.Audio;

/// <summary>Sound output through Raylib. Each clip becomes one Raylib sound; each voice is an alias of it.</summary>
internal sealed unsafe class RaylibAudioDevice : AudioDevice
{
    private RaylibAudioDevice() => Current = this;

    /// <summary>Opens the default output; without one, logs a single warning and returns null (playback stays silent).</summary>
    public static RaylibAudioDevice? Open()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warning("No audio device: sounds are silent.");
        return null;
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format) { }

    // ALSA prints its own lines for every missing card; the single warning above says all that matters.
    private static void QuietAlsa()
    {
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing to quieten.
        }
    }

    public override object Play(AudioClip clip, float volume)
    {
        var alias = Raylib.LoadSoundAlias((Sound)SoundOf(clip));
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        return alias;
    }

    public override bool IsPlaying(object voice) => Raylib.IsSoundPlaying((Sound)voice);

    public override void SetVolume(object voice, float volume) => Raylib.SetSoundVolume((Sound)voice, volume);

    public override void Stop(object voice)
    {
        var s = (Sound)voice;
        Raylib.StopSound(s);
        Raylib.UnloadSoundAlias(s);
    }

    public override void Dispose()
    {
        base.Dispose();
        Raylib.CloseAudioDevice();
    }

    protected override object LoadSound(AudioClip clip)
    {
        fixed (float* data = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples, // raylib counts frames here
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    protected override void UnloadSound(object sound) => Raylib.UnloadSound((Sound)sound);
}
