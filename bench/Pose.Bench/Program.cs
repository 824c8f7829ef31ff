using System.Diagnostics;
using System.Globalization;
using Pivra.Pose;
using Pivra.Pose.Bench;

// Times one detect call (pre-processing, inference, decoding, tracking) on camera-sized frames, then TF.js's
// wasm backend on the same model and the same input tensors, and prints both with the ratio.
const string OpenCv = "/usr/share/doc/opencv-doc/examples/data";
const int Calls = 300;
var root = FindRoot();
var frames = FfmpegFrames.Read($"{OpenCv}/vtest.avi", 100, 4);
frames.AddRange(FfmpegFrames.Read($"{OpenCv}/messi5.jpg", 1));
frames.AddRange(FfmpegFrames.Read("/usr/lib/python3/dist-packages/skimage/data/astronaut.png", 1));
Console.WriteLine($"frames: {frames.Count} of {FfmpegFrames.Width} x {FfmpegFrames.Height} (vtest.avi, messi5.jpg, astronaut.png); model {ModelFile.DefaultPath}");

Console.WriteLine("threads  median ms  (sweep of ONNX Runtime intra-op threads)");
foreach (var threads in new[] { 1, 2, 3, 4, 6, 8 })
{
    using var sweep = new PoseDetector(new PoseOptions { Threads = threads });
    Console.WriteLine($"{threads,7}  {Measure(sweep, frames, 150).Median,9:F2}");
}

using var detector = new PoseDetector(new PoseOptions());
if (detector.LoadError is not null)
    return 1;
var result = Measure(detector, frames, Calls);
Console.WriteLine();
Console.WriteLine($"pivra detect: median {result.Median:F2} ms over {Calls} calls, {detector.Threads} threads, {result.BytesPerCall:F1} bytes allocated per call");

var tfjs = RunTfjs(root, WriteTensors(frames.Take(20)), Calls);
if (tfjs is { } wasm)
{
    Console.WriteLine($"tfjs wasm:    median {wasm.Median:F2} ms over {Calls} calls, {wasm.Threads} threads ({wasm.Backend})");
    Console.WriteLine($"ratio:        {wasm.Median / result.Median:F1}x faster than TF.js wasm");
}
using var self = Process.GetCurrentProcess();
Console.WriteLine($"peak memory:  {self.PeakWorkingSet64 / (1024.0 * 1024.0):F0} MiB (this process)");
return 0;

static (double Median, double BytesPerCall) Measure(PoseDetector detector, List<byte[]> frames, int calls)
{
    var record = new human();
    for (var i = 0; i < 20; i++)
        detector.Detect(frames[i % frames.Count], 0, FfmpegFrames.Width, FfmpegFrames.Height, FfmpegFrames.Width * 4, 0, ref record);
    var times = new double[calls];
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < calls; i++)
    {
        var start = Stopwatch.GetTimestamp();
        detector.Detect(frames[i % frames.Count], 0, FfmpegFrames.Width, FfmpegFrames.Height, FfmpegFrames.Width * 4, 0, ref record);
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    return (times[calls / 2], (double)bytes / calls);
}

// The exact tensors detect feeds the network, as bytes again (TF.js takes whole pixel values).
static List<string> WriteTensors(IEnumerable<byte[]> frames)
{
    var folder = Directory.CreateTempSubdirectory("pivra-bench-").FullName;
    var shape = NetworkShape.For(FfmpegFrames.Width, FfmpegFrames.Height, 256);
    var preprocessor = new FramePreprocessor(FfmpegFrames.Width, FfmpegFrames.Height);
    var input = new float[3 * shape.Width * shape.Height];
    var files = new List<string>();
    var n = 0;
    foreach (var frame in frames)
    {
        FramePreprocessor.ClearPadding(input);
        preprocessor.Fill(frame, FfmpegFrames.Width * 4, 0, shape, input);
        var plane = shape.Width * shape.Height;
        var rgb = new byte[3 * plane];
        for (var i = 0; i < plane; i++)
            for (var c = 0; c < 3; c++)
                rgb[3 * i + c] = (byte)Math.Clamp(MathF.Round((input[c * plane + i] + FramePreprocessor.PixelOffset) / FramePreprocessor.PixelScale), 0, 255);
        var file = Path.Combine(folder, $"frame{n++}.{shape.Width}x{shape.Height}.rgb");
        File.WriteAllBytes(file, rgb);
        files.Add(file);
    }
    return files;
}

static (double Median, int Threads, string Backend)? RunTfjs(string root, List<string> tensors, int runs)
{
    var tool = Path.Combine(root, "tools", "pose-reference");
    if (!File.Exists(ModelFile.TfjsPath))
    {
        Console.WriteLine($"tfjs wasm:    skipped, {ModelFile.TfjsPath} is missing; run {ModelFile.SetupCommand}");
        return null;
    }
    if (!Directory.Exists(Path.Combine(tool, "node_modules")) && Run("npm", tool, ["ci", "--no-audit", "--no-fund", "--silent"]) is null)
    {
        Console.WriteLine("tfjs wasm:    skipped, npm ci failed in tools/pose-reference");
        return null;
    }
    var output = Run("node", tool, ["reference.js", "bench", ModelFile.TfjsPath, runs.ToString(CultureInfo.InvariantCulture), .. tensors]);
    if (output is null)
    {
        Console.WriteLine("tfjs wasm:    skipped, the reference run failed");
        return null;
    }
    using var json = System.Text.Json.JsonDocument.Parse(output.Trim().Split('\n')[^1]);
    var r = json.RootElement;
    return (r.GetProperty("median_ms").GetDouble(), r.GetProperty("threads").GetInt32(), r.GetProperty("backend").GetString()!);
}

static string? Run(string command, string folder, string[] args)
{
    var start = new ProcessStartInfo(command) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var arg in args)
        start.ArgumentList.Add(arg);
    using var process = Process.Start(start)!;
    var errors = process.StandardError.ReadToEndAsync();
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode == 0)
        return output;
    Console.Error.WriteLine(errors.Result.Trim());
    return null;
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Pivra.slnx")))
            return dir.FullName;
    }
    throw new DirectoryNotFoundException("Pivra.slnx not found above " + AppContext.BaseDirectory);
}
