/*
 * Loads a TF.js graph model from its JSON file and the binary weight files it names, into
 * dictionaries keyed by name. Load parses the nodes first, then walks each weight group with an
 * offset that TfjsWeight.Read advances. Node and Weight are the checked lookups: a missing name
 * ends in an InvalidDataException that tells which one.
 */
using System.Text.Json;

namespace Pivra.ModelConverter;

/// <summary>A TF.js graph model: its nodes and its weights, float16 weights widened to float32.</summary>
internal sealed class TfjsModel
{
    private TfjsModel(Dictionary<string, TfjsNode> nodes, Dictionary<string, TfjsWeight> weights)
    {
        Nodes = nodes;
        Weights = weights;
    }

    public Dictionary<string, TfjsNode> Nodes { get; }

    public Dictionary<string, TfjsWeight> Weights { get; }

    public static TfjsModel Load(string jsonPath)
    {
        // The document is disposed when Load returns, so whatever a node keeps from it has to be
        // cloned.
        using var json = JsonDocument.Parse(File.ReadAllBytes(jsonPath));
        var root = json.RootElement;
        if (root.GetProperty("format").GetString() != "graph-model")
            throw new InvalidDataException($"{jsonPath}: not a TF.js graph model");

        var nodes = new Dictionary<string, TfjsNode>();
        foreach (var node in root.GetProperty("modelTopology").GetProperty("node").EnumerateArray())
        {
            var parsed = TfjsNode.Parse(node);
            nodes[parsed.Name] = parsed;
        }

        var weights = new Dictionary<string, TfjsWeight>();
        var folder = Path.GetDirectoryName(Path.GetFullPath(jsonPath))!;
        foreach (var group in root.GetProperty("weightsManifest").EnumerateArray())
        {
            // A group's shards are one byte stream cut into files.
            var data = group.GetProperty("paths").EnumerateArray()
                .SelectMany(p => File.ReadAllBytes(Path.Combine(folder, p.GetString()!))).ToArray();
            // No position is read from the entries, so they must be taken in manifest order, each
            // starting where the last ended: three float16 values at 0 put the next entry at 6.
            var offset = 0;
            foreach (var entry in group.GetProperty("weights").EnumerateArray())
            {
                var weight = TfjsWeight.Read(entry, data, ref offset);
                weights[weight.Name] = weight;
            }
            // Leftover bytes mean that a shape or a stored width does not match the data.
            if (offset != data.Length)
                throw new InvalidDataException($"{jsonPath}: weights take {offset} bytes but the files hold {data.Length}");
        }
        return new TfjsModel(nodes, weights);
    }

    public TfjsNode Node(string name) =>
        Nodes.TryGetValue(name, out var node) ? node : throw new InvalidDataException($"graph has no node {name}");

    public TfjsWeight Weight(string name) =>
        Weights.TryGetValue(name, out var weight) ? weight : throw new InvalidDataException($"graph has no weight {name}");
}
