using System.Diagnostics;
using System.Globalization;
using Microsoft.ML.OnnxRuntime;

namespace Pivra.Pose;

/// <summary>
/// Finds up to two people in camera frames with MoveNet MultiPose through ONNX Runtime and keeps each in a
/// stable slot. Everything a call needs is made by the constructor, so <see cref="Detect"/> allocates nothing.
/// Not thread-safe: one caller at a time.
/// </summary>
public sealed class PoseDetector : IDisposable
{
    // Record joint -> model keypoint (COCO order); -1 marks the neck, made from the two shoulders.
    private static readonly int[] KeypointOfJoint = [0, -1, 6, 8, 10, 5, 7, 9, 12, 14, 16, 11, 13, 15, 2, 1, 4, 3];
    private const int LeftShoulder = 5;
    private const int RightShoulder = 6;

    private readonly PoseOptions options;
    private readonly FramePreprocessor preprocessor;
    private readonly NetworksByThreads? sessions;
    // Index 0 for frames upright as given or upside down, 1 for frames turned a quarter either way.
    private PoseNetwork[] networks = [];
    private readonly MoveNetDecoder[] decoders = [];
    // Set when the threads are chosen by measurement.
    private ThreadCountRule? rule;
    private ThreadChange? pending;
    private readonly PersonPose[] people = new PersonPose[MoveNetDecoder.Candidates];
    private readonly PoseTracker tracker;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>
    /// Loads the model named by <paramref name="options"/>. A missing or unreadable model is reported once
    /// through <see cref="PoseOptions.Log"/> and in <see cref="LoadError"/>; the detector then finds nobody.
    /// </summary>
    public PoseDetector(PoseOptions options)
    {
        if (options.InputLongSide % 32 != 0 || options.InputLongSide < 128 || options.InputLongSide > Math.Max(options.FrameWidth, options.FrameHeight) / 2)
            throw new ArgumentOutOfRangeException(nameof(options), options.InputLongSide, "InputLongSide must be a multiple of 32 from 128 to half the frame's long side");
        this.options = options;
        Threads = options.Threads > 0 ? options.Threads : StartThreads();
        preprocessor = new FramePreprocessor(options.FrameWidth, options.FrameHeight);
        tracker = new PoseTracker(options);
        for (var i = 0; i < people.Length; i++)
            people[i] = new PersonPose();

        LoadError = CheckModelFile(options.ModelPath);
        if (LoadError is null)
        {
            var upright = NetworkShape.For(options.FrameWidth, options.FrameHeight, options.InputLongSide);
            var turned = NetworkShape.For(options.FrameHeight, options.FrameWidth, options.InputLongSide);
            sessions = new NetworksByThreads(options.ModelPath, upright, turned, options.Spinning);
            try
            {
                networks = sessions.Get(Threads);
                decoders = [new MoveNetDecoder(upright), new MoveNetDecoder(turned)];
                for (var rotation = 0; rotation < 4; rotation++)
                    preprocessor.Prepare(networks[rotation & 1].Shape, rotation);
            }
            catch (OnnxRuntimeException e)
            {
                sessions.Dispose();
                sessions = null;
                networks = [];
                LoadError = $"pose model {options.ModelPath} cannot be loaded ({FirstLine(e.Message)}); delete it and run {ModelFile.SetupCommand} to make it again";
            }
        }
        if (LoadError is not null)
        {
            options.Log(LoadError);
            return;
        }
        if (options.Threads == 0)
        {
            rule = new ThreadCountRule(Threads, MaxThreads(), options.DetectBudgetMs, () => clock.Elapsed);
            options.Note(string.Create(CultureInfo.InvariantCulture,
                $"pose threads auto: {Threads} to start, then the fewest (1 to {rule.Max}) whose median detect keeps the budget of {rule.BudgetMs:0.#} ms"));
        }
    }

    /// <summary>Why the model could not be loaded, or null when it was.</summary>
    public string? LoadError { get; }

    /// <summary>Threads ONNX Runtime uses per inference now; chosen by measurement when the options ask for 0.</summary>
    public int Threads { get; private set; }

    /// <summary>
    /// Name of the thread that makes the sessions of a newly chosen count; ONNX Runtime's threads made there carry it
    /// too (a new thread takes its maker's name), so a profile can tell them.
    /// </summary>
    public const string SessionThreadName = "pose sessions";

    /// <summary>Whether the threads are chosen by measurement.</summary>
    public bool ChoosesThreads => rule != null;

    /// <summary>
    /// The native contract: finds people in an RGBA8888 frame (<paramref name="stride"/> bytes a row) whose people
    /// stand upright once it is turned <paramref name="orientation"/> quarter-turns clockwise, and fills
    /// <paramref name="result"/> with up to two people in pixels of the frame as given.
    /// </summary>
    /// <returns>The number of people, or a negative <see cref="DetectError"/> with the record untouched.</returns>
    public int Detect(ReadOnlySpan<byte> image, int format, int width, int height, int stride, int orientation, ref human result)
    {
        if (format != (int)bef_ai_pixel_format.BEF_AI_PIX_FMT_RGBA8888)
            return (int)DetectError.UnsupportedFormat;
        if (width != options.FrameWidth || height != options.FrameHeight)
            return (int)DetectError.UnsupportedSize;
        if (stride < width * 4)
            return (int)DetectError.StrideTooSmall;
        if (image.Length < (long)stride * height)
            return (int)DetectError.BufferTooShort;
        if (orientation is < 0 or > 3)
            return (int)DetectError.InvalidRotation;

        if (networks.Length == 0)
        {
            tracker.Reset();
            result = default;
            return 0;
        }

        var start = Stopwatch.GetTimestamp();
        var network = networks[orientation & 1];
        var decoder = decoders[orientation & 1];
        preprocessor.Fill(image, stride, orientation, network.Shape, network.Input);
        network.Run();
        decoder.Decode(network, options.MinPersonScore);
        for (var p = 0; p < people.Length; p++)
            ToFrame(decoder.Rows.AsSpan(p * MoveNetDecoder.RowLength, MoveNetDecoder.RowLength), network.Shape, orientation, people[p]);
        tracker.Update(people, people.Length, clock.Elapsed.TotalSeconds);
        Write(ref result);
        if (rule != null) ChooseThreads(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        return tracker.Count;
    }

    /// <summary>Person score (0 to 1) of a slot of the last result, 0 for an empty slot.</summary>
    public float Score(int slot) => slot >= 0 && slot < tracker.Count ? tracker.Slot(slot).PersonScore : 0f;

    /// <summary>Forgets everyone tracked, so the next frame is taken on its own.</summary>
    public void Reset() => tracker.Reset();

    /// <inheritdoc />
    public void Dispose() => sessions?.Dispose();

    // Detections are timed with the count in use only: while the sessions of a new count are being made, the old
    // count goes on detecting and nothing is judged. The switch itself is the change of one reference.
    private void ChooseThreads(double detectMs)
    {
        if (pending is not { } change)
        {
            if (rule!.Observe(detectMs) is not { } next) return;
            pending = change = next;
        }
        PoseNetwork[]? ready;
        TimeSpan madeIn;
        try
        {
            ready = sessions!.Ready(change.To, Threads, out madeIn);
        }
        catch (OnnxRuntimeException e)
        {
            options.Log($"pose threads stay at {Threads}: the sessions for {change.To} cannot be made ({FirstLine(e.Message)})");
            rule = null;
            return;
        }
        if (ready == null) return;
        networks = ready;
        Threads = change.To;
        pending = null;
        options.Note(madeIn > TimeSpan.Zero
            ? string.Create(CultureInfo.InvariantCulture, $"{change} (its sessions made in {madeIn.TotalMilliseconds:F0} ms beside the detections)")
            : change.ToString());
    }

    // Where the cost benchmark's road settled on the 15-core development machine in its normal phases: two threads
    // kept the detection near 8-12 ms. The rule moves from there within a second or two.
    private static int StartThreads() => Math.Min(2, Environment.ProcessorCount);

    // As far as the detection benchmark's sweep goes; past that the cores are better left to the rest of the road.
    private static int MaxThreads() => Math.Min(8, Environment.ProcessorCount);

    private static string? CheckModelFile(string path)
    {
        if (!File.Exists(path))
            return $"pose model {path} not found; run {ModelFile.SetupCommand} to make it";
        return null;
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]).Trim();
    }

    // Normalised input coordinates -> pixels of the upright view -> pixels of the frame as given.
    private void ToFrame(ReadOnlySpan<float> row, NetworkShape shape, int orientation, PersonPose person)
    {
        var viewHeight = (orientation & 1) == 1 ? options.FrameWidth : options.FrameHeight;
        var scale = (float)viewHeight / shape.ContentHeight;
        for (var k = 0; k < PersonPose.Keypoints; k++)
        {
            var (x, y) = Unturn((row[3 * k + 1] * shape.Width - shape.OffsetX) * scale, (row[3 * k] * shape.Height - shape.OffsetY) * scale, orientation);
            person.X[k] = x;
            person.Y[k] = y;
            person.Score[k] = row[3 * k + 2];
        }
        var (ax, ay) = Unturn((row[MoveNetDecoder.BoxColumn + 1] * shape.Width - shape.OffsetX) * scale, (row[MoveNetDecoder.BoxColumn] * shape.Height - shape.OffsetY) * scale, orientation);
        var (bx, by) = Unturn((row[MoveNetDecoder.BoxColumn + 3] * shape.Width - shape.OffsetX) * scale, (row[MoveNetDecoder.BoxColumn + 2] * shape.Height - shape.OffsetY) * scale, orientation);
        person.Left = MathF.Min(ax, bx);
        person.Right = MathF.Max(ax, bx);
        person.Top = MathF.Min(ay, by);
        person.Bottom = MathF.Max(ay, by);
        person.PersonScore = row[MoveNetDecoder.ScoreColumn];
    }

    private (float X, float Y) Unturn(float u, float v, int orientation)
    {
        float w = options.FrameWidth, h = options.FrameHeight;
        return orientation switch
        {
            0 => (u, v),
            1 => (v, h - u),
            2 => (w - u, h - v),
            _ => (w - v, u),
        };
    }

    private void Write(ref human result)
    {
        result = default;
        for (var slot = 0; slot < tracker.Count; slot++)
        {
            var person = tracker.Slot(slot);
            ref var points = ref result.skeletons[slot].points;
            for (var j = 0; j < skeleton.PointCount; j++)
            {
                var k = KeypointOfJoint[j];
                if (k < 0)
                {
                    points[j].x = (person.X[LeftShoulder] + person.X[RightShoulder]) * 0.5f;
                    points[j].y = (person.Y[LeftShoulder] + person.Y[RightShoulder]) * 0.5f;
                    points[j].detect = person.Score[LeftShoulder] >= options.MinJointScore && person.Score[RightShoulder] >= options.MinJointScore ? 1 : 0;
                }
                else
                {
                    points[j].x = person.X[k];
                    points[j].y = person.Y[k];
                    points[j].detect = person.Score[k] >= options.MinJointScore ? 1 : 0;
                }
            }
        }
    }
}
