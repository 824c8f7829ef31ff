/*
 * One list of frames serves the whole run: Measure goes over it for each setting of the thread
 * sweep, then for a detector with default options. The first twenty frames are also written out as
 * tensor files for a node script, whose JSON answer gives the figures to compare with. That
 * comparison is optional: RunTfjs returns null when the model, the packages or the script's run
 * fails, and the report goes on without it.
 */
using System.Diagnostics;
using System.Globalization;
using Pivra.Pose;
using Pivra.Pose.Bench;

// Times one detect call (pre-processing, inference, decoding, tracking) on camera-sized frames, wall time and the
// process's CPU time, then TF.js's wasm backend on the same model and the same input tensors, and prints both with
// the ratios. CPU time is what a call costs the machine: ONNX Runtime's threads count, spinning or working.
Usage.Check(args, "usage: Pose.Bench   (no arguments)\nTimes one detect call by ONNX Runtime thread count, against TF.js wasm on the same model, with allocations and memory.", a => a.Length == 0);
const string OpenCv = "/usr/share/doc/opencv-doc/examples/data";
const int Calls = 300, SweepCalls = 150, PacedCalls = 90, CameraRate = 30;
var root = FindRoot();
// A hundred video frames from second 4 on, then two stills; Measure cycles through the list when
// it makes more calls than there are frames.
var frames = FfmpegFrames.Read($"{OpenCv}/vtest.avi", 100, 4);
frames.AddRange(FfmpegFrames.Read($"{OpenCv}/messi5.jpg", 1));
frames.AddRange(FfmpegFrames.Read("/usr/lib/python3/dist-packages/skimage/data/astronaut.png", 1));
Console.WriteLine($"frames: {frames.Count} of {FfmpegFrames.Width} x {FfmpegFrames.Height} (vtest.avi, messi5.jpg, astronaut.png); model {ModelFile.DefaultPath}");

Console.WriteLine($"sweep of ONNX Runtime intra-op threads; back to back ({SweepCalls} calls), and paced at the camera's {CameraRate} a second ({PacedCalls} calls, CPU time between calls included)");
Console.WriteLine("threads  spinning  wall median ms  CPU ms/detect  | paced: wall median ms  CPU ms/detect  cores");
foreach (var threads in new[] { 1, 2, 3, 4, 6, 8 })
{
    foreach (var spinning in new[] { false, true })
    {
        // Disposed at the end of each pass, before the next setting's detector is made, so the
        // settings don't compete for the cores.
        using var sweep = new PoseDetector(new PoseOptions { Threads = threads, Spinning = spinning });
        var fast = Measure(sweep, frames, SweepCalls, 0);
        var paced = Measure(sweep, frames, PacedCalls, CameraRate);
        // CPU milliseconds a call times calls a second: 20 ms x 30 / 1000 = 0.6 cores.
        Console.WriteLine($"{threads,7}  {(spinning ? "on" : "off"),8}  {fast.Median,14:F2}  {fast.CpuMs,13:F2}  | {paced.Median,20:F2}  {paced.CpuMs,13:F2}  {paced.CpuMs * CameraRate / 1000,5:F2}");
    }
}

using var detector = new PoseDetector(new PoseOptions());
if (detector.LoadError is not null)
    return 1;
var result = Measure(detector, frames, Calls, 0);
Console.WriteLine();
Console.WriteLine($"pivra detect: median {result.Median:F2} ms wall, {result.CpuMs:F2} ms CPU per call over {Calls} calls, {detector.Threads} threads (default), spinning {(new PoseOptions().Spinning ? "in calls" : "off")}, {result.BytesPerCall:F1} bytes allocated per call");

var tensors = WriteTensors(frames.Take(20));
try
{
    var tfjs = RunTfjs(root, tensors, Calls);
    if (tfjs is { } wasm)
    {
        Console.WriteLine($"tfjs wasm:    median {wasm.Median:F2} ms wall, {wasm.CpuMs:F2} ms CPU per call over {Calls} calls, {wasm.Threads} threads ({wasm.Backend})");
        // Both ratios have this detector below the line, so a value above 1 is in its favour.
        Console.WriteLine($"ratio:        {wasm.Median / result.Median:F1}x faster than TF.js wasm in wall time, {wasm.CpuMs / result.CpuMs:F1}x less CPU time per frame");
    }
}
finally
{
    // The tensor files share one temporary folder, so the parent of the first is the folder to
    // delete.
    Directory.Delete(Path.GetDirectoryName(tensors[0])!, true);
}
using var self = Process.GetCurrentProcess();
// The peak is the whole process's so far, the sweep's detectors included.
Console.WriteLine($"peak memory:  {self.PeakWorkingSet64 / (1024.0 * 1024.0):F0} MiB (this process)");
Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores (other work disturbs the figures)");
return 0;

// Back to back when rate is 0, else one call every 1/rate seconds; the process's CPU time over the calls (and the
// waits between them) divided by the calls.
static (double Median, double CpuMs, double BytesPerCall) Measure(PoseDetector detector, List<byte[]> frames, int calls, int rate)
{
    var record = new human();
    // Twenty calls outside the readings take the first-use costs. The same record is handed on
    // from call to call, here and in the timed loop.
    for (var i = 0; i < 20; i++)
        detector.Detect(frames[i % frames.Count], 0, FfmpegFrames.Width, FfmpegFrames.Height, FfmpegFrames.Width * 4, 0, ref record);
    // Allocated before the allocation reading, so the array isn't charged to the calls.
    var times = new double[calls];
    var before = GC.GetAllocatedBytesForCurrentThread();
    var cpuBefore = Environment.CpuUsage.TotalTime;
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < calls; i++)
    {
        if (rate > 0)
        {
            // Due times count from the start of the clock, so one late call doesn't push back the
            // rest: at 30 a second, call 3 is due at 100 ms.
            var due = TimeSpan.FromSeconds((double)i / rate) - clock.Elapsed;
            if (due > TimeSpan.Zero)
                Thread.Sleep(due);
        }
        // Wall time covers the call alone, while the CPU figure covers the whole loop with its
        // waits.
        var start = Stopwatch.GetTimestamp();
        detector.Detect(frames[i % frames.Count], 0, FfmpegFrames.Width, FfmpegFrames.Height, FfmpegFrames.Width * 4, 0, ref record);
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    if (rate > 0)
    {
        // The wait after the last call belongs to it: spinning threads burn there too.
        var due = TimeSpan.FromSeconds((double)calls / rate) - clock.Elapsed;
        if (due > TimeSpan.Zero)
            Thread.Sleep(due);
    }
    var cpu = (Environment.CpuUsage.TotalTime - cpuBefore).TotalMilliseconds;
    // Only this thread's managed allocations are counted.
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    // The upper middle of the sorted times: 300 calls read index 150.
    return (times[calls / 2], cpu / calls, (double)bytes / calls);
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
        // One buffer serves all frames, so it is reset before each fill.
        FramePreprocessor.ClearPadding(input);
        preprocessor.Fill(frame, FfmpegFrames.Width * 4, 0, shape, input);
        var plane = shape.Width * shape.Height;
        var rgb = new byte[3 * plane];
        // Turns three colour planes into interleaved pixels and undoes the scaling: a network
        // value is pixel x scale - offset. With planes of 100 values, channel 2 of pixel 7 moves
        // from index 207 to index 23. Rounding removes the float error, and the clamp keeps the
        // cast to a byte in range.
        for (var i = 0; i < plane; i++)
            for (var c = 0; c < 3; c++)
                rgb[3 * i + c] = (byte)Math.Clamp(MathF.Round((input[c * plane + i] + FramePreprocessor.PixelOffset) / FramePreprocessor.PixelScale), 0, 255);
        // Raw bytes carry no header, so the size goes into the file name.
        var file = Path.Combine(folder, $"frame{n++}.{shape.Width}x{shape.Height}.rgb");
        File.WriteAllBytes(file, rgb);
        files.Add(file);
    }
    return files;
}

// Each missing requirement prints its reason and gives null. JSON without an expected property
// throws instead.
static (double Median, double CpuMs, int Threads, string Backend)? RunTfjs(string root, List<string> tensors, int runs)
{
    var tool = Path.Combine(root, "tools", "pose-reference");
    if (!File.Exists(ModelFile.TfjsPath))
    {
        Console.WriteLine($"tfjs wasm:    skipped, {ModelFile.TfjsPath} is missing; run {ModelFile.SetupCommand}");
        return null;
    }
    // The packages are installed only when their folder is missing; otherwise npm isn't started.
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
    // Only the last line of the output is parsed, so the script may print other lines before it.
    using var json = System.Text.Json.JsonDocument.Parse(output.Trim().Split('\n')[^1]);
    var r = json.RootElement;
    return (r.GetProperty("median_ms").GetDouble(), r.GetProperty("cpu_ms_per_run").GetDouble(), r.GetProperty("threads").GetInt32(), r.GetProperty("backend").GetString()!);
}

// Gives the standard output when the exit code is 0; otherwise it prints the error output and
// returns null. A command that can't be started at all throws.
static string? Run(string command, string folder, string[] args)
{
    var start = new ProcessStartInfo(command) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var arg in args)
        start.ArgumentList.Add(arg);
    using var process = Process.Start(start)!;
    // Drained in the background, because the child would block on a full error pipe while the next
    // line waits for its output.
    var errors = process.StandardError.ReadToEndAsync();
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode == 0)
        return output;
    Console.Error.WriteLine(errors.Result.Trim());
    return null;
}

// Climbs from the program's own folder, so the result doesn't depend on the working directory.
static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Pivra.slnx")))
            return dir.FullName;
    }
    throw new DirectoryNotFoundException("Pivra.slnx not found above " + AppContext.BaseDirectory);
}
