/*
 * Parses two options, has ffmpeg render a short clip into a temporary folder and passes it to Run.
 * Run builds the window host, the receiver, the pose library and the overlay in that order, lets
 * them warm up, and then measures by subtracting counters read before the timed window from the
 * same counters read after it. One step delegate drives each frame; DetectTimed and the event
 * handlers add to locals they capture, partly gated by the flags timing and measuring. Thread
 * times come from /proc, so it needs Linux. The exit code is 2 for bad arguments, 1 when set-up
 * fails and 0 after a full run.
 */
using System.Diagnostics;
using System.Globalization;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Cost.Bench;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Pose;

// What the road costs the machine at the camera's rate: the window host paced as the app runs it, a 30 fps video of
// two people as the camera, the detector, the overlay in the window, and the joints to a TV receiver on 127.0.0.1.
// Prints what went through the road and the process's CPU time, split by who spent it.
// The two people side by side sway a few pixels, so every camera frame is a new picture.
const string TwoPeople = Frames.SideBySide + ",loop=loop=-1:size=1,setpts=N/30/TB,pad=380:640:10:0,crop=360:640:'10+9*sin(2*PI*t/4)':0";
// The filter string above carries its own 30 in setpts, so the two must change together.
const int CameraRate = 30;

double seconds = 60, warmup = 3;
// Zero stands for "not given"; the option accepts positive counts, so it cannot be typed.
int threads = 0;
for (int i = 0; i < args.Length; i++)
{
    // The ++i inside the condition takes the value together with its name, so "--seconds 20" uses
    // up two arguments. A value that parses but is not positive, as in "--seconds 0", falls
    // through to the usage text and exit code 2.
    if (args[i] is "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
    else if (args[i] is "--threads" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var t) && t > 0) threads = t;
    else
    {
        Console.WriteLine("usage: Cost.Bench [--seconds S] [--threads N]   (60 s and threads chosen by measurement unless given; run under xvfb-run -a)");
        Console.WriteLine("Runs the road at a 30 fps two-person camera and prints frames, detections, messages, CPU cores and delay,");
        Console.WriteLine("and with chosen threads each change of the count and the time spent at each.");
        return args[i] is "--help" or "-h" ? 0 : 2;
    }
}

var folder = Directory.CreateTempSubdirectory("pivra-cost-").FullName;
try
{
    var clip = Path.Combine(folder, "two-people.avi");
    // Four seconds is one full period of the sine in the crop filter, so the last picture leads
    // back into the first. The crop's x offset runs from 1 to 19, inside the 20 pixels that a 380
    // wide pad leaves around a 360 wide crop.
    Frames.Ffmpeg("-i", Frames.Astronaut, "-i", Frames.Messi, "-filter_complex", TwoPeople, "-r", $"{CameraRate}", "-t", "4", "-c:v", "mjpeg", "-q:v", "3", clip);
    return Run(clip, seconds, warmup, threads);
}
finally
{
    // Reached on the early returns of Run as well; its using declarations have already disposed
    // the library, receiver and host, and the clip is deleted after the camera entry that names it
    // is gone.
    CameraDevices.ClearVirtual();
    Directory.Delete(folder, true);
}

// Returns 1 when the pose library reports a load error, the receiver does not connect or the
// camera has no decoder process. Goals that are not met are printed and still return 0.
static int Run(string clip, double seconds, double warmup, int threads)
{
    // The window as the app opens it: paced to the display, or 60 frames a second where it has no vertical sync.
    using var host = new WindowHost(new WindowHostOptions { Title = "Pivra cost benchmark", Audio = false });
    host.Scene.Create("MonoManager").AddComponent<MonoManager>();
    SceneBuilder.AddCaptureObjects(host.Scene);
    using var tv = new LoopbackTv(host.Scene);
    var net = tv.Net;
    var arrivals = tv.Arrivals;

    // The pose library's threads are the ones ONNX Runtime starts while the detector is made, and those of the sessions
    // it makes later for another count (named after the thread that makes them).
    var before = ThreadCpu.All().Select(t => t.Id).ToHashSet();
    var run = Stopwatch.StartNew();
    // The Note lambda captures this variable, not its value: notes are stamped from the start of
    // the run until measuring begins, and from the start of the measured part afterwards.
    var measuredFrom = TimeSpan.Zero;
    using var library = new PoseDetector(new PoseOptions
    {
        Threads = threads,
        Note = note => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  at {(run.Elapsed - measuredFrom).TotalSeconds,6:F1} s: {note}")),
    });
    if (library.LoadError is not null) return 1;
    // Must follow the constructor directly: threads that are new since the snapshot count as the
    // library's, except the runtime's own, which can start at any moment and are told apart by
    // their name.
    var poseThreads = ThreadCpu.All().Where(t => !before.Contains(t.Id) && !t.Name.StartsWith(".NET", StringComparison.Ordinal)).Select(t => t.Id).ToHashSet();
    // On Linux the main thread's id equals the process id.
    int mainThread = ThreadCpu.All().Single(t => t.Id == Environment.ProcessId).Id;
    // The id finds threads started with the detector; the name finds those of sessions made later,
    // which the set above cannot hold.
    bool IsPose(int id, string name) => poseThreads.Contains(id) || name == PoseDetector.SessionThreadName;

    double detectCpu = 0;
    // Each detection while measuring: its wall time and the threads it ran with.
    var timed = new List<(double Ms, int Threads)>();
    bool timing = false;
    // Wraps the library's Detect for the overlay road. The thread count is read before the call,
    // so a change made inside Detect is booked to the next detection. CPU time covers the calling
    // thread alone; the library's workers are added from /proc later.
    int DetectTimed(ReadOnlySpan<byte> image, int format, int width, int height, int stride, int rotation, ref human record)
    {
        double start = ThreadCpu.Current();
        long wall = Stopwatch.GetTimestamp();
        int threadsBefore = library.Threads;
        int n = library.Detect(image, format, width, height, stride, rotation, ref record);
        // Wall times are kept for the measured window, while detectCpu grows from the first call
        // and is therefore used as a difference.
        if (timing) timed.Add((Stopwatch.GetElapsedTime(wall).TotalMilliseconds, threadsBefore));
        detectCpu += ThreadCpu.Current() - start;
        return n;
    }
    var road = new OverlayRoad(host.Scene, net, DetectTimed);
    var (cam, detector, renderer) = (road.Cam, road.Detector, road.Renderer);

    var step = FramePhases.Stepper(host, Stopwatch.StartNew());
    step();
    if (!tv.Connect(step)) return 1;

    CameraDevices.AddVirtual(clip, "cost camera");
    CameraDevices.Preferred = "cost camera";
    cam.Start(true);
    detector.Start();
    renderer.Start();
    FramePhases.StepUntil(() => cam.HasDevice, step);
    var texture = ((WebCam)cam.Cam).Texture;
    // One pattern covers both a missing texture and a texture without a decoder process; past it,
    // the decoder's id is known and its CPU time can be read.
    if (texture?.ProcessId is not { } decoder)
    {
        Console.Error.WriteLine("the camera did not start");
        return 1;
    }

    // Upload stamp of the camera frame the detector sees now; each detection's send stamp and that frame's upload.
    long taken = texture.FramesTaken, upload = 0;
    // FramesTaken moves when a new picture has been taken, so the stamp is renewed then and
    // otherwise stays with the picture still in use. It is the time this handler noticed the
    // picture.
    MonoManager.OnUpdate += () =>
    {
        if (texture.FramesTaken == taken) return;
        taken = texture.FramesTaken;
        upload = Stopwatch.GetTimestamp();
    };
    var fresh = new List<(long Sent, long Upload)>();
    bool measuring = false;
    // Detections that found nobody are left out of the delay samples.
    detector.Detected += n =>
    {
        if (measuring && n > 0) fresh.Add((Stopwatch.GetTimestamp(), upload));
    };
    // Runs the complete road before the baselines are read, which keeps start-up work out of the
    // figures.
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < warmup) step();

    measuring = timing = true;
    measuredFrom = run.Elapsed;
    Console.WriteLine($"measuring from here (pose library {library.Threads} threads{(library.ChoosesThreads ? ", chosen by measurement" : "")})");
    // These counters run from the start of the program, so the baselines are subtracted later: 95
    // frames here and 1895 at the end of 60 s give 1800, or 30 a second.
    long frames0 = texture.FramesTaken, detections0 = detector.Detections, sent0 = detector.MessagesSent;
    int drawn0 = host.FramesDrawn, repeated0 = host.FramesRepeated, arrivals0 = arrivals.Count, people2 = 0;
    long overlayRenders0 = renderer.TargetRT.RenderCount, overlayDraws0 = renderer.TargetRT.DrawCount;
    // Subscribed now and not earlier, so people2 starts from zero and needs no baseline.
    detector.Detected += n =>
    {
        if (n >= 2) people2++;
    };
    var threads0 = ThreadCpu.All();
    double process0 = Environment.CpuUsage.TotalTime.TotalSeconds, decoder0 = ThreadCpu.OfProcess(decoder), detect0 = detectCpu;
    string load0 = File.ReadAllText("/proc/loadavg").Trim();
    var window = Stopwatch.StartNew();
    while (window.Elapsed.TotalSeconds < seconds) step();
    // The last step overshoots the requested time a little, so rates are divided by the measured
    // length and not by the option's value.
    double wall = window.Elapsed.TotalSeconds;
    double processCpu = Environment.CpuUsage.TotalTime.TotalSeconds - process0;
    var threads1 = ThreadCpu.All();
    double decoderCpu = ThreadCpu.OfProcess(decoder) - decoder0, detectMain = detectCpu - detect0;
    long frames = texture.FramesTaken - frames0, detections = detector.Detections - detections0, sent = detector.MessagesSent - sent0;
    int drawn = host.FramesDrawn - drawn0, repeated = host.FramesRepeated - repeated0;
    long overlayRenders = renderer.TargetRT.RenderCount - overlayRenders0, overlayDraws = renderer.TargetRT.DrawCount - overlayDraws0;
    measuring = timing = false;
    // Gives messages still under way up to 100 x 5 ms, half a second, to arrive, without stepping
    // the host and so without sending more.
    for (int i = 0; i < 100 && arrivals.Count < arrivals0 + sent; i++) Thread.Sleep(5);
    int received = arrivals.Count - arrivals0;

    // Per thread over the window; the pose library is its own threads plus the main thread inside detect.
    var spent = threads1.Select(t => (t.Id, t.Name, Seconds: t.Seconds - (threads0.FirstOrDefault(b => b.Id == t.Id).Seconds))).ToList();
    // A thread born inside the window has no earlier entry, and the default tuple's zero makes its
    // whole time count. One that ended inside the window is missing from the second listing, so
    // its time ends up in otherCpu.
    double poseCpu = spent.Where(t => IsPose(t.Id, t.Name)).Sum(t => t.Seconds) + detectMain;
    double mainCpu = spent.Where(t => t.Id == mainThread).Sum(t => t.Seconds);
    // Mesa's software rasteriser names its threads this way; with a hardware driver this is zero.
    double drawCpu = spent.Where(t => t.Name.StartsWith("llvmpipe", StringComparison.Ordinal)).Sum(t => t.Seconds);
    // What is left of the process. Detection on the main thread is already in poseCpu, so it is
    // taken out of mainCpu to avoid subtracting it twice: 60 s in total, 30 pose (10 of it on the
    // main thread), 12 drawing and 16 main leave 60 - 30 - 12 - (16 - 10) = 12.
    double otherCpu = processCpu - poseCpu - drawCpu - (mainCpu - detectMain);

    // The slice drops messages that arrived before the window.
    var delays = Frames.Delays(arrivals.ToArray()[arrivals0..], fresh);

    double cores = processCpu / wall, poseCores = poseCpu / wall, median = Frames.Percentile(delays, 0.5);
    double detectRatio = frames == 0 ? 0 : (double)detections / frames;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cost: {wall:F1} s of the road at a {CameraRate} fps two-person camera, window {host.Options.Width} x {host.Options.Height} paced at {host.FrameRate} fps (the display's rate, or {host.Options.TargetFps} where it reports none), pose library {(library.ChoosesThreads ? $"threads chosen by measurement, {library.Threads} at the end" : $"{library.Threads} threads")}"));
    Console.WriteLine("detections by threads:   " + string.Join("; ", timed.GroupBy(t => t.Threads).OrderBy(g => g.Key).Select(g =>
        string.Create(CultureInfo.InvariantCulture, $"{g.Key}: {g.Count()} ({100.0 * g.Count() / Math.Max(1, timed.Count):F0} %), median {Frames.Percentile([.. g.Select(t => t.Ms).Order()], 0.5):F2} ms"))));
    // The first detection with a new count against the median of its count: a change that made a frame wait shows here.
    var firsts = Enumerable.Range(1, Math.Max(0, timed.Count - 1)).Where(i => timed[i].Threads != timed[i - 1].Threads).ToList();
    // Each index marks a detection whose thread count differs from the one before: counts 4, 4, 2,
    // 2, 4 give indices 2 and 4. Fewer than two detections give an empty list.
    if (firsts.Count > 0)
        Console.WriteLine("first detection after each change: " + string.Join(", ", firsts.Select(i => string.Create(CultureInfo.InvariantCulture, $"{timed[i].Ms:F1} ms at {timed[i].Threads}"))));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"camera frames delivered: {frames} ({frames / wall:F1} a second)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rendered frames:         {drawn} ({drawn / wall:F1} a second), {repeated} of them the picture shown already (shown again, not drawn again); the overlay drawn in {overlayDraws} of its {overlayRenders} renders"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"detections:              {detections} ({detectRatio:P1} of the camera frames; {people2} with two people)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"joints messages:         {sent} sent, {received} received"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process CPU:             {cores:F2} cores on average ({processCpu:F1} s of CPU time)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  pose library           {poseCores:F2} cores ({poseCpu / processCpu:P0}; {poseCpu * 1000 / Math.Max(1, detections):F1} ms CPU a detection)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  software drawing       {drawCpu / wall:F2} cores (llvmpipe threads)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  main thread, the rest  {(mainCpu - detectMain) / wall:F2} cores (frame loop, camera upload, render and read-back, overlay, JSON)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  other threads          {otherCpu / wall:F2} cores (camera reader, transports, receiver, runtime)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"camera decoder (ffmpeg): {decoderCpu / wall:F2} cores, a process of its own"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"upload -> joints at the receiver: median {median:F2} ms, p99 {Frames.Percentile(delays, 0.99):F2} ms over {delays.Count} detections"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average: {load0} at the start, {File.ReadAllText("/proc/loadavg").Trim()} at the end, on {Environment.ProcessorCount} cores"));
    // With 1800 camera frames, 1770 detections (98.3 %) pass the first goal and 1760 (97.8 %) fail
    // it.
    bool met = Math.Abs(detectRatio - 1) <= 0.02 && poseCores < 0.8 && cores < 3 && median < 20;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"goals: detections = camera frames within 2% ({detectRatio:P1}), pose library < 0.8 cores ({poseCores:F2}), process < 3 cores ({cores:F2}), median delay < 20 ms ({median:F2}) -> {(met ? "met" : "NOT met")}"));

    // The consumers stop before the camera that feeds them, and before the using declarations
    // dispose what they run on.
    detector.Stop();
    renderer.Stop();
    cam.Stop();
    return 0;
}
