/*
 * Holds one node of the graph JSON and decodes its attributes on demand. Parse takes the name,
 * operation and inputs at once and keeps the attributes as JSON, which the typed readers reach
 * through TryGet. An absent attribute, or one of another kind, gives the fallback, an empty array
 * or false, so a caller can't tell it from one that holds that value.
 */
using System.Text;
using System.Text.Json;

namespace Pivra.ModelConverter;

/// <summary>One node of a TF.js graph: operation, inputs and the attributes the converter reads.</summary>
internal sealed class TfjsNode
{
    private readonly JsonElement attributes;

    private TfjsNode(string name, string op, string[] inputs, JsonElement attributes)
    {
        Name = name;
        Op = op;
        Inputs = inputs;
        this.attributes = attributes;
    }

    public string Name { get; }

    public string Op { get; }

    public string[] Inputs { get; }

    public static TfjsNode Parse(JsonElement node)
    {
        var inputs = node.TryGetProperty("input", out var list)
            ? list.EnumerateArray().Select(i => i.GetString()!).ToArray()
            : [];
        // The clone outlives the JsonDocument, which is disposed before the attributes are read.
        // Without "attr" the element stays default, of kind Undefined.
        var attributes = node.TryGetProperty("attr", out var attr) ? attr.Clone() : default;
        return new TfjsNode(node.GetProperty("name").GetString()!, node.GetProperty("op").GetString()!, inputs, attributes);
    }

    public string Text(string attribute, string fallback = "")
    {
        if (!TryGet(attribute, out var value) || !value.TryGetProperty("s", out var s))
            return fallback;
        return Encoding.UTF8.GetString(Convert.FromBase64String(s.GetString()!));
    }

    public string[] Texts(string attribute)
    {
        if (!TryGet(attribute, out var value) || !value.TryGetProperty("list", out var list) || !list.TryGetProperty("s", out var s))
            return [];
        return s.EnumerateArray().Select(e => Encoding.UTF8.GetString(Convert.FromBase64String(e.GetString()!))).ToArray();
    }

    public long[] Ints(string attribute)
    {
        if (!TryGet(attribute, out var value) || !value.TryGetProperty("list", out var list) || !list.TryGetProperty("i", out var i))
            return [];
        // The integers are JSON strings, as protobuf's JSON form writes 64-bit values; GetString
        // would throw on a JSON number.
        return i.EnumerateArray().Select(e => long.Parse(e.GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    public bool Flag(string attribute) => TryGet(attribute, out var value) && value.TryGetProperty("b", out var b) && b.GetBoolean();

    private bool TryGet(string attribute, out JsonElement value)
    {
        value = default;
        // TryGetProperty throws on an element that is not an object, so the kind is checked first.
        return attributes.ValueKind == JsonValueKind.Object && attributes.TryGetProperty(attribute, out value);
    }
}
