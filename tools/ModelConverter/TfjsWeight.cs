/*
 * Decodes one weight entry of the manifest from its group's bytes. Read chooses the decoding by
 * the declared and the stored type, and moves the caller's offset past the bytes it used, so the
 * next call starts at the next weight. One of Floats and Ints is set and the other is null, and
 * its length equals Count.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Pivra.ModelConverter;

/// <summary>A constant of a TF.js graph, held as float32 or int32 whatever its stored width.</summary>
internal sealed class TfjsWeight
{
    private TfjsWeight(string name, int[] shape, float[]? floats, int[]? ints)
    {
        Name = name;
        Shape = shape;
        Floats = floats;
        Ints = ints;
    }

    public string Name { get; }

    public int[] Shape { get; }

    public float[]? Floats { get; }

    public int[]? Ints { get; }

    /// <summary>
    /// The product starts at 1, so an empty shape, which is a scalar, counts one value; a zero
    /// dimension gives 0.
    /// </summary>
    public int Count => Shape.Aggregate(1, (a, b) => a * b);

    public static TfjsWeight Read(JsonElement entry, byte[] data, ref int offset)
    {
        var name = entry.GetProperty("name").GetString()!;
        var shape = entry.GetProperty("shape").EnumerateArray().Select(d => d.GetInt32()).ToArray();
        var dtype = entry.GetProperty("dtype").GetString();
        // A quantized entry names its stored type under "quantization"; without one, the values
        // are stored as dtype.
        var stored = entry.TryGetProperty("quantization", out var q) ? q.GetProperty("dtype").GetString() : dtype;
        var count = shape.Aggregate(1, (a, b) => a * b);
        float[]? floats = null;
        int[]? ints = null;
        switch (dtype, stored)
        {
            // Two bytes per value: shape 2, 3 moves the offset by 12. Widening a half to a float
            // is exact.
            case ("float32", "float16"):
                floats = new float[count];
                for (var i = 0; i < count; i++, offset += 2)
                    floats[i] = (float)BitConverter.UInt16BitsToHalf(BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset)));
                break;
            case ("float32", "float32"):
                floats = new float[count];
                for (var i = 0; i < count; i++, offset += 4)
                    floats[i] = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(offset));
                break;
            case ("int32", "int32"):
                ints = new int[count];
                for (var i = 0; i < count; i++, offset += 4)
                    ints[i] = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(offset));
                break;
            default:
                // Skipping an unknown type is no option: its bytes would be read as the next
                // weight's.
                throw new InvalidDataException($"weight {name}: {dtype} stored as {stored} is not supported");
        }
        return new TfjsWeight(name, shape, floats, ints);
    }

    public float Scalar()
    {
        // Shapes such as 1, 1 pass as well as the empty one. An int32 value is converted to float,
        // which is exact up to 16777216 in magnitude.
        if (Count != 1)
            throw new InvalidDataException($"weight {Name} is not a scalar");
        return Floats?[0] ?? Ints![0];
    }
}
