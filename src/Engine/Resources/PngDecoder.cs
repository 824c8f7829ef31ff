/*
 * Turns the bytes of a PNG file into 8-bit RGBA rows in one pass over its chunks. Decode first
 * gathers the header, palette and compressed data, then inflates that data into one buffer in
 * which each row starts with a filter byte. Unfilter must run on this buffer before Sample reads
 * from it, because the inflated bytes are differences from their neighbours, not colours. No state
 * is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pivra.Engine.Resources;

/// <summary>
/// Decodes PNG files into RGBA pixels (top row first) without any native library, so the headless host loads
/// sprites too. Handles every colour type at bit depths 1 to 16 without interlacing (interlaced files are refused).
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The picture of a PNG file's bytes; a file that is not a PNG it can read is an <see cref="InvalidDataException"/>.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, depth = 0, colorType = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        int pos = 8;
        // Chunk types the switch doesn't name are stepped over; the loop ends at IEND or when too
        // few bytes remain for another chunk header.
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // The 12 covers the length, type and CRC fields, 4 bytes each, that surround the data.
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException("Truncated PNG chunk.");
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colorType = data[9];
                    if (data[12] != 0) throw new InvalidDataException("Interlaced PNG files are not supported.");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                // The IDAT chunks are pieces of a single zlib stream, so they are joined here and
                // inflated only after the loop.
                case "IDAT": idat.Write(data); break;
            }
            pos += 12 + length;
            if (type == "IEND") break;
        }
        // Also catches a file without IHDR, whose sizes are still 0. The product is taken as long
        // so it can't wrap, and the limit keeps width * height * 4 within an int.
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28) throw new InvalidDataException("Bad PNG size.");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"Bad PNG colour type {colorType}.") };
        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the matching byte of the pixel on the left; 1 when several pixels
        // share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        Unfilter(raw, stride, height, bpp);

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = Sample(row, x, depth, 0, 1, scale: true);
                        rgba[o + 3] = 255;
                        break;
                    case 2:
                        for (int c = 0; c < 3; c++) rgba[o + c] = Sample(row, x, depth, c, 3, scale: true);
                        rgba[o + 3] = 255;
                        break;
                    case 3:
                        // Left unscaled, since stretching would turn the index into a different
                        // one.
                        int index = Sample(row, x, depth, 0, 1, scale: false);
                        if (palette == null || index * 3 + 2 >= palette.Length) throw new InvalidDataException("Bad PNG palette index.");
                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        rgba[o + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = Sample(row, x, depth, 0, 2, scale: true);
                        rgba[o + 3] = Sample(row, x, depth, 1, 2, scale: true);
                        break;
                    // Only colour type 6 gets here, as the channel switch has already refused
                    // unknown types.
                    default:
                        for (int c = 0; c < 4; c++) rgba[o + c] = Sample(row, x, depth, c, 4, scale: true);
                        break;
                }
            }
        }
        return (width, height, rgba);
    }

    // One channel of one pixel as 8 bits (16-bit samples keep their high byte, low depths are stretched).
    private static byte Sample(ReadOnlySpan<byte> row, int x, int depth, int channel, int channels, bool scale)
    {
        if (depth == 8) return row[x * channels + channel];
        if (depth == 16) return row[(x * channels + channel) * 2];
        int bit = (x * channels + channel) * depth;
        // Samples are packed from the high bit down. At depth 2, pixel 1 starts at bit 2, so the
        // byte is shifted right by 4 and masked with 3; a value of 1 then scales to 1 * 255 / 3 =
        // 85.
        int v = (row[bit / 8] >> (8 - depth - bit % 8)) & ((1 << depth) - 1);
        return scale ? (byte)(v * 255 / ((1 << depth) - 1)) : (byte)v;
    }

    /// <summary>
    /// Restores the rows in place, top to bottom and left to right, because each byte builds on the
    /// already restored bytes to its left (a), above (b) and above left (c). Neighbours outside the
    /// picture count as 0.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            var row = raw.AsSpan(start + 1, stride);
            // Steps over the filter byte of the row above: with stride 4, row 1 starts at 5 and
            // the prior pixels at 1.
            var prior = y > 0 ? raw.AsSpan(start - stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = y > 0 ? prior[i] : 0;
                int c = i >= bpp && y > 0 ? prior[i - bpp] : 0;
                // Sums are made as ints and the cast wraps them modulo 256, as the filters
                // require: 200 + 100 gives 44.
                row[i] = filter switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] + a),
                    2 => (byte)(row[i] + b),
                    3 => (byte)(row[i] + (a + b) / 2),
                    4 => (byte)(row[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"Bad PNG filter {filter}."),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b; that order must
    /// match the encoder's. For 10, 20 and 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
