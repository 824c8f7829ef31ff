/*
 * Builds an ONNX model in memory. Callers add inputs, outputs, weights and nodes, each encoded at
 * once into its own ProtoWriter, and ToModel then nests them in a graph message inside the model
 * message. Nodes and tensors are tied together by name alone. Nodes are written in the order of
 * the Node calls, and ONNX wants them sorted topologically, so a producer has to be added before
 * its consumers.
 */
using System.Runtime.InteropServices;

namespace Pivra.ModelConverter;

/// <summary>Collects ONNX nodes and float initializers and writes them as one ModelProto.</summary>
internal sealed class OnnxGraph
{
    private const int FloatType = 1;
    private const int OpsetVersion = 17;
    private const int IrVersion = 8;

    private readonly List<ProtoWriter> nodes = [];
    private readonly List<ProtoWriter> initializers = [];
    private readonly List<ProtoWriter> inputs = [];
    private readonly List<ProtoWriter> outputs = [];
    private readonly HashSet<string> initializerNames = [];

    public int NodeCount => nodes.Count;

    /// <summary>A float tensor input or output of shape N, C, H, W where H and W are left free.</summary>
    public void Input(string name, int channels) => inputs.Add(ValueInfo(name, channels));

    public void Output(string name, int channels) => outputs.Add(ValueInfo(name, channels));

    public string Initializer(string name, ReadOnlySpan<float> values, params long[] dims)
    {
        // The first use of a name wins: a repeated call returns the name and ignores its values
        // and dims, so a weight shared by several nodes is stored once. Different tensors
        // therefore need different names.
        if (!initializerNames.Add(name))
            return name;
        var tensor = new ProtoWriter();
        foreach (var d in dims)
            tensor.Varint(1, d);
        // The raw data carries four bytes per value, so the product of dims has to equal
        // values.Length: dims 2, 3 go with 6 floats, or 24 bytes.
        tensor.Varint(2, FloatType).String(8, name).Bytes(9, MemoryMarshal.AsBytes(values));
        initializers.Add(tensor);
        return name;
    }

    public void Node(string op, string name, string[] inputNames, string output, params OnnxAttribute[] attributes)
    {
        var node = new ProtoWriter();
        // ONNX matches inputs to an operator's parameters by position, so the order of inputNames
        // must be kept.
        foreach (var input in inputNames)
            node.String(1, input);
        node.String(2, output).String(3, name).String(4, op);
        foreach (var attribute in attributes)
            node.Message(5, attribute.ToProto());
        nodes.Add(node);
    }

    public byte[] ToModel(string producer, IReadOnlyDictionary<string, string> metadata)
    {
        var graph = new ProtoWriter();
        foreach (var node in nodes)
            graph.Message(1, node);
        graph.String(2, "movenet_multipose");
        foreach (var initializer in initializers)
            graph.Message(5, initializer);
        foreach (var input in inputs)
            graph.Message(11, input);
        foreach (var output in outputs)
            graph.Message(12, output);

        var model = new ProtoWriter()
            .Varint(1, IrVersion)
            .String(2, producer)
            .Message(7, graph)
            .Message(8, new ProtoWriter().String(1, "").Varint(2, OpsetVersion));
        foreach (var (key, value) in metadata)
            model.Message(14, new ProtoWriter().String(1, key).String(2, value));
        return model.ToArray();
    }

    private static ProtoWriter ValueInfo(string name, int channels)
    {
        // Each dimension is a message of its own, holding either a fixed size in field 1 or a
        // symbolic name in field 2. The batch size is fixed at 1.
        var shape = new ProtoWriter()
            .Message(1, new ProtoWriter().Varint(1, 1))
            .Message(1, new ProtoWriter().Varint(1, channels))
            .Message(1, new ProtoWriter().String(2, "height"))
            .Message(1, new ProtoWriter().String(2, "width"));
        var tensorType = new ProtoWriter().Varint(1, FloatType).Message(2, shape);
        return new ProtoWriter().String(1, name).Message(2, new ProtoWriter().Message(1, tensorType));
    }
}
