/*
 * Builds each cue as a float buffer and hands it to WavWriter. A cue starts from silence and mixes
 * in notes with Ping or Tone, giving start time, frequency, length and gain, with times in
 * seconds. Notes are added to what the buffer already holds, so they may overlap, and the sum is
 * clamped only when the file is written.
 */
namespace Pivra.AssetGen;

/// <summary>The three sound cues of the connection flow, synthesised from sine partials with soft envelopes.</summary>
internal static class Sounds
{
    private const int Rate = WavWriter.SampleRate;

    public static void WriteAll(string resources)
    {
        string audios = Path.Combine(resources, "Audios");
        WavWriter.Write(Path.Combine(audios, "connecting.wav"), Connecting());
        WavWriter.Write(Path.Combine(audios, "connectsuccess.wav"), Success());
        WavWriter.Write(Path.Combine(audios, "connectfailure.wav"), Failure());
    }

    // Loops seamlessly: two soft pings a second, silent at both ends of the clip.
    private static float[] Connecting()
    {
        // One second of samples. The pings end at 0.30 s and 0.80 s, so the loop point falls in
        // silence.
        var s = new float[Rate];
        Ping(s, 0.02f, 880f, 0.28f, 0.22f);
        Ping(s, 0.52f, 1174.66f, 0.28f, 0.16f);
        return s;
    }

    // A rising major arpeggio that rings out on its top note.
    private static float[] Success()
    {
        var s = new float[(int)(Rate * 0.9f)];
        Ping(s, 0.00f, 523.25f, 0.30f, 0.30f);
        Ping(s, 0.10f, 659.25f, 0.30f, 0.30f);
        Ping(s, 0.20f, 783.99f, 0.60f, 0.32f);
        Ping(s, 0.20f, 1046.5f, 0.60f, 0.12f);
        return s;
    }

    // Two falling, slightly hollow tones.
    private static float[] Failure()
    {
        var s = new float[(int)(Rate * 0.7f)];
        // The first tone starts its 0.04 s release at 0.22 s and ends at 0.26 s, so it fades out
        // while the second, from 0.24 s, fades in.
        Tone(s, 0.00f, 392.00f, 0.26f, 0.30f);
        Tone(s, 0.24f, 311.13f, 0.42f, 0.30f);
        return s;
    }

    /// <summary>
    /// Adds a sine and a quieter octave above it, decaying quickly. Samples past the end of the
    /// buffer are dropped.
    /// </summary>
    private static void Ping(float[] s, float at, float freq, float length, float gain)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t / 0.006f);
            // Falls to nearly zero over the last 441 samples, because the exponential alone would
            // leave a step that clicks.
            float release = MathF.Min(1f, (n - i) / (0.01f * Rate));
            float env = attack * release * MathF.Exp(-t * 9f);
            s[start + i] += gain * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.25f * MathF.Sin(4 * MathF.PI * freq * t));
        }
    }

    private static void Tone(float[] s, float at, float freq, float length, float gain)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t / 0.01f);
            float release = MathF.Min(1f, (n - i) / (0.04f * Rate));
            float env = attack * release * MathF.Exp(-t * 3f);
            // The overtone is at three times the frequency; leaving out the octave gives the
            // hollow sound.
            float wave = MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(6 * MathF.PI * freq * t);
            s[start + i] += gain * env * wave;
        }
    }
}
