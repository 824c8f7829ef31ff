/*
 * Pairs a name with a value of one of three kinds and encodes it as an ONNX AttributeProto. Each
 * factory fills one value field and leaves the other two null; ToProto picks the encoding by which
 * one is set, and OnnxGraph.Node embeds the result.
 */
namespace Pivra.ModelConverter;

/// <summary>An ONNX node attribute: an integer, a list of integers or a text.</summary>
internal sealed class OnnxAttribute
{
    private readonly string name;
    private readonly long[]? ints;
    private readonly long? integer;
    private readonly string? text;

    private OnnxAttribute(string name, long[]? ints, long? integer, string? text)
    {
        this.name = name;
        this.ints = ints;
        this.integer = integer;
        this.text = text;
    }

    public static OnnxAttribute Ints(string name, params long[] values) => new(name, values, null, null);

    public static OnnxAttribute Int(string name, long value) => new(name, null, value, null);

    public static OnnxAttribute Text(string name, string value) => new(name, null, null, value);

    public ProtoWriter ToProto()
    {
        var proto = new ProtoWriter().String(1, name);
        // An empty list still counts as a list: no field 8 is written, just the type code 7.
        if (ints is not null)
        {
            foreach (var v in ints)
                proto.Varint(8, v);
            return proto.Varint(20, 7);
        }
        if (integer is not null)
            return proto.Varint(3, integer.Value).Varint(20, 2);
        return proto.String(4, text!).Varint(20, 3);
    }
}
