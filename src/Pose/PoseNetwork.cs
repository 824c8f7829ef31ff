using Microsoft.ML.OnnxRuntime;

namespace Pivra.Pose;

/// <summary>
/// The MoveNet network in ONNX Runtime for one input shape. Input and head buffers are allocated and bound once;
/// <see cref="Run"/> fills the heads from <see cref="Input"/> without managed allocation.
/// </summary>
internal sealed class PoseNetwork : IDisposable
{
    public const int Keypoints = 17;

    private readonly InferenceSession session;
    private readonly RunOptions runOptions = new();
    private readonly OrtIoBinding binding;
    private readonly List<OrtValue> values = [];

    public PoseNetwork(string modelPath, NetworkShape shape, int threads, bool spinning, PrePackedWeightsContainer weights)
    {
        Shape = shape;
        using var options = new SessionOptions
        {
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            IntraOpNumThreads = threads,
            InterOpNumThreads = 1,
            LogSeverityLevel = OrtLoggingLevel.ORT_LOGGING_LEVEL_ERROR,
        };
        // Spinning threads take up the next parallel step sooner; left alone they would go on burning their cores
        // between calls too, so they are told to stop at the end of every call.
        var spin = spinning ? "1" : "0";
        options.AddSessionConfigEntry("session.intra_op.allow_spinning", spin);
        options.AddSessionConfigEntry("session.inter_op.allow_spinning", spin);
        options.AddSessionConfigEntry("session.force_spinning_stop", "1");
        // Fixing the free dimensions lets ONNX Runtime plan every buffer and layout ahead.
        options.AddFreeDimensionOverrideByName("height", shape.Height);
        options.AddFreeDimensionOverrideByName("width", shape.Width);
        session = new InferenceSession(modelPath, options, weights);
        try
        {
            binding = session.CreateIoBinding();
            int gh = shape.GridHeight, gw = shape.GridWidth;
            Input = Bind("input", 3, shape.Height, shape.Width, output: false);
            Center = Bind("center", 1, gh, gw);
            Heatmap = Bind("heatmap", Keypoints, gh, gw);
            Regress = Bind("regress", 2 * Keypoints, gh, gw);
            Offset = Bind("offset", 2 * Keypoints, gh, gw);
            BoxScale = Bind("box_scale", 2, gh, gw);
            BoxOffset = Bind("box_offset", 2, gh, gw);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public NetworkShape Shape { get; }

    /// <summary>Planar RGB, scaled to -1 to 1, <see cref="NetworkShape.Height"/> x <see cref="NetworkShape.Width"/>.</summary>
    public float[] Input { get; }

    /// <summary>Person-centre likelihood per grid cell.</summary>
    public float[] Center { get; }

    /// <summary>Per-keypoint likelihood, one plane per keypoint.</summary>
    public float[] Heatmap { get; }

    /// <summary>Keypoint position relative to a person's centre cell, in cells: planes y0, x0, y1, x1, ...</summary>
    public float[] Regress { get; }

    /// <summary>Sub-cell keypoint offset, in cells: planes y0, x0, y1, x1, ...</summary>
    public float[] Offset { get; }

    /// <summary>Box height and width around a centre cell, in cells.</summary>
    public float[] BoxScale { get; }

    /// <summary>Box centre offset from a centre cell, in cells: y then x.</summary>
    public float[] BoxOffset { get; }

    public void Run() => session.RunWithBinding(runOptions, binding);

    public void Dispose()
    {
        binding?.Dispose();
        foreach (var value in values)
            value.Dispose();
        runOptions.Dispose();
        session.Dispose();
    }

    private float[] Bind(string name, int channels, int height, int width, bool output = true)
    {
        var buffer = GC.AllocateArray<float>(channels * height * width, pinned: true);
        var value = OrtValue.CreateTensorValueFromMemory(buffer, [1, channels, height, width]);
        values.Add(value);
        if (output)
            binding.BindOutput(name, value);
        else
            binding.BindInput(name, value);
        return buffer;
    }
}
