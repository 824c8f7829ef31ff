/*
 * Builds a PNG in memory and then writes it to disk in one call. Write lays down the signature,
 * then the header, pixel and end chunks in that order, each through WriteChunk, which frames the
 * data with its length and a checksum. The checksum comes from Crc and a lookup table built once
 * for the class.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pivra.AssetGen;

/// <summary>Writes 8-bit RGBA PNG files (no filtering, one zlib stream).</summary>
internal static class PngWriter
{
    private static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>
    /// rgba holds rows from the top, four bytes a pixel without padding, so it needs at least width
    /// * height * 4 bytes.
    /// </summary>
    public static void Write(string file, int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        WriteChunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // Disposing the stream writes out the last compressed bytes, so raw is read only after
        // this block; leaveOpen keeps it usable.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // filter: none
                z.Write(rgba, y * stride, stride);
            }
        }
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, png.ToArray());
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. Crc is chained over both arrays,
        // so the final inversion happens here, once.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Runs each byte value through eight single-bit steps in advance, so Crc needs one lookup per
    /// byte.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
