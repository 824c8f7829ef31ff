/*
 * Synthesises a quiet sine tone as a complete WAV file in memory, with a 44-byte header before the
 * samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pivra.Engine.Tests;

/// <summary>Writes 16-bit mono PCM WAV files for fixtures.</summary>
internal static class TestWav
{
    public static byte[] Tone(int rate, int samples)
    {
        var data = new byte[samples * 2];
        for (int i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)(MathF.Sin(i * 0.3f) * 8000));
        var s = new MemoryStream();
        void Text(string t) => s.Write(Encoding.ASCII.GetBytes(t));
        void I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); s.Write(b); }
        void I16(short v) { var b = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, v); s.Write(b); }
        // The RIFF size leaves out its own 8 bytes: 4 for WAVE, 24 for the format chunk and 8 for
        // the data header make 36. With 100 samples it is 236.
        Text("RIFF"); I32(36 + data.Length); Text("WAVE");
        // In order: chunk size, PCM, one channel, sample rate, bytes per second, bytes per frame,
        // bits per sample.
        Text("fmt "); I32(16); I16(1); I16(1); I32(rate); I32(rate * 2); I16(2); I16(16);
        Text("data"); I32(data.Length); s.Write(data);
        return s.ToArray();
    }
}
