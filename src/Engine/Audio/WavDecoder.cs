/*
 * Turns the bytes of a WAV file into an AudioClip of interleaved float samples. One pass over the
 * chunks notes the format fields and a span over the sample bytes, without copying them. Checks
 * and conversion wait until that pass ends, so the format and data chunks may come in either
 * order.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pivra.Engine.Audio;

/// <summary>Reads RIFF WAVE files: PCM at 8, 16, 24 or 32 bits, or 32/64-bit float, any channel count.</summary>
internal static class WavDecoder
{
    public static AudioClip Decode(string name, byte[] file)
    {
        if (file.Length < 12 || Encoding.ASCII.GetString(file, 0, 4) != "RIFF" || Encoding.ASCII.GetString(file, 8, 4) != "WAVE")
            throw new InvalidDataException("Not a WAV file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        for (int pos = 12; pos + 8 <= file.Length;)
        {
            string id = Encoding.ASCII.GetString(file, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(pos + 4));
            // A size of 0xFFFFFFFF reads as -1 and becomes all the bytes left, which also ends the
            // loop.
            if (size < 0 || pos + 8 + size > file.Length) size = file.Length - pos - 8;
            var chunk = file.AsSpan(pos + 8, size);
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // WAVE_FORMAT_EXTENSIBLE carries the real format in its sub-format GUID.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id == "data") samples = chunk;
            // Chunks start at even offsets and the size leaves out the pad byte: size 5 advances
            // 14.
            pos += 8 + size + (size & 1);
        }
        // The fields start at zero, so a missing format chunk is caught here too.
        if (channels <= 0 || rate <= 0 || bits <= 0) throw new InvalidDataException("WAV file has no usable format chunk.");
        if (format != 1 && format != 3) throw new InvalidDataException($"WAV format {format} is not PCM or float.");
        int bytes = bits / 8;
        // Drops a partial last frame: 11 bytes of 16-bit stereo give 5, then 2 frames, so 4
        // samples.
        int count = samples.Length / bytes / channels * channels;
        // Without a whole frame, one silent frame remains.
        var data = new float[Math.Max(count, channels)];
        for (int i = 0; i < count; i++)
        {
            var s = samples.Slice(i * bytes, bytes);
            // Integer samples scale to -1 up to just under 1; 8-bit ones are unsigned around 128.
            // The 24-bit case fills the top three bytes, so shifting back down extends the sign:
            // FF FF FF becomes -1.
            data[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (3, 64) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                _ => throw new InvalidDataException($"WAV sample size {bits} bits is not supported."),
            };
        }
        return AudioClip.FromSamples(name, data, channels, rate);
    }
}
