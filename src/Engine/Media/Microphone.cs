using System.Globalization;
using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Media;

/// <summary>
/// The default microphone: the audio system's default source through FFmpeg (PulseAudio when its server is
/// reachable, else ALSA), or a virtual one set by <see cref="VirtualSource"/> ("tone" for a 440 Hz sine, or a sound
/// file that loops). It records into a looping <see cref="MicrophoneClip"/> on a reader thread. A device name of null
/// means the default. Main thread.
/// </summary>
public static class Microphone
{
    /// <summary>The virtual source that stands for a sine tone.</summary>
    public const string Tone = "tone";

    private static MicrophoneReader? reader;

    /// <summary>A virtual microphone ("tone" or a sound file), or null for the audio system's default source.</summary>
    public static string? VirtualSource { get; set; }

    /// <summary>Where the PulseAudio server's socket is looked for ("$XDG_RUNTIME_DIR/pulse/native").</summary>
    public static string PulseSocket { get; set; } =
        Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/run/user/0", "pulse", "native");

    /// <summary>Where ALSA lists its sound cards ("/proc/asound/cards").</summary>
    public static string AlsaCards { get; set; } = "/proc/asound/cards";

    /// <summary>The microphones there are: the virtual one, else "default" when an audio system is present, else none.</summary>
    public static IReadOnlyList<string> Devices
    {
        get
        {
            if (VirtualSource != null) return [VirtualSource];
            return AudioSystem() != null ? ["default"] : [];
        }
    }

    /// <summary>
    /// Null when <paramref name="source"/> can stand as the virtual microphone: "tone", or a file with a sound track
    /// that FFmpeg reads; otherwise why not, in a few words. Asking at start spares a failure at the first recording.
    /// </summary>
    public static string? SourceProblem(string source)
    {
        if (source == Tone) return null;
        if (Directory.Exists(source)) return "a folder, not a sound file";
        if (!File.Exists(source)) return "no such file";
        try
        {
            using var probe = MediaProcess.Start("microphone check", Ffmpeg.ProbePath,
                ["-v", "error", "-select_streams", "a:0", "-show_entries", "stream=codec_type", "-of", "csv=p=0", Ffmpeg.FileUrl(source)]);
            var tracks = new StreamReader(probe.Output).ReadToEnd().Trim();
            if (!probe.WaitForExit(TimeSpan.FromSeconds(10))) return "ffprobe did not answer about it";
            probe.WaitForErrorEnd(TimeSpan.FromSeconds(1));
            if (probe.ExitCode != 0) return $"not a file FFmpeg can read ({probe.LastErrorLine})";
            return tracks.Length == 0 ? "it has no sound track" : null;
        }
        catch (MediaException e)
        {
            return e.Message;
        }
    }

    /// <summary>True while the microphone records (false again once its reader failed).</summary>
    public static bool IsRecording(string? deviceName) => reader is { Failed: false };

    /// <summary>
    /// Starts recording into a new clip of <paramref name="lengthSeconds"/> at <paramref name="frequency"/> Hz,
    /// looping when <paramref name="loop"/> is set (else recording ends when the clip is full). Returns the clip, or
    /// null with one log line when there is no microphone or it cannot be opened.
    /// </summary>
    public static MicrophoneClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        End(deviceName);
        var input = InputArguments();
        if (input == null)
        {
            Log.Error("microphone could not be opened: no audio system and no virtual microphone");
            return null;
        }
        var clip = new MicrophoneClip(lengthSeconds * frequency, frequency);
        var args = new List<string>(Ffmpeg.CommonArguments);
        args.AddRange(input);
        args.AddRange(["-map", "0:a:0", "-vn", "-ac", "1", "-ar", frequency.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1"]);
        try
        {
            reader = new MicrophoneReader(clip, args, loop ? null : clip.Samples);
        }
        catch (MediaException e)
        {
            Log.Error("microphone could not be opened: " + e.Message);
            return null;
        }
        return clip;
    }

    /// <summary>The write position of the recording clip in samples, 0 when not recording.</summary>
    public static int GetPosition(string? deviceName) => reader?.Clip.Position ?? 0;

    /// <summary>Stops recording and ends the FFmpeg process.</summary>
    public static void End(string? deviceName)
    {
        reader?.Dispose();
        reader = null;
    }

    /// <summary>The FFmpeg process id while recording (tests check it is gone after <see cref="End"/>).</summary>
    internal static int? ProcessId => reader?.ProcessId;

    private static string? AudioSystem()
    {
        if (File.Exists(PulseSocket)) return "pulse";
        try
        {
            return File.Exists(AlsaCards) && !File.ReadAllText(AlsaCards).Contains("no soundcards", StringComparison.Ordinal)
                ? "alsa"
                : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static List<string>? InputArguments()
    {
        if (VirtualSource == Tone) return ["-re", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000"];
        if (VirtualSource != null) return ["-re", "-stream_loop", "-1", "-i", Ffmpeg.FileUrl(VirtualSource)];
        return AudioSystem() is { } system ? ["-f", system, "-i", "default"] : null;
    }
}
