using System.Diagnostics;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Pose;

// The whole road of a camera frame, in the window host: a new two-person frame is put into the camera texture each
// frame, the detector renders and reads it back, the pose library finds the people, the joints message is built and
// sent, and a TV receiver on 127.0.0.1 takes the datagram. Prints the sustained frame rate and, per frame, the delay
// from the frame's upload to its joints' arrival at the receiver.
const int Warmup = 120, Measured = 900;

int threads = 0;
if (args is ["--threads", var given] && int.TryParse(given, out var count) && count > 0) threads = count;
else if (args.Length > 0)
{
    Console.WriteLine("usage: Road.Bench [--threads N]   (the pose library's default threads unless given; run under xvfb-run -a)");
    Console.WriteLine("Runs camera frame to joints at the TV with the window unpaced and prints fps and delay.");
    return args[0] is "--help" or "-h" ? 0 : 2;
}

var folder = Directory.CreateTempSubdirectory("pivra-road-").FullName;
var still = Path.Combine(folder, "two-people.png");
Frames.Ffmpeg("-i", Frames.Astronaut, "-i", Frames.Messi, "-filter_complex", Frames.SideBySide, still);
// Eight frames of the two people drifting a few pixels, so every upload is a new picture.
var frames = Enumerable.Range(0, 8).Select(i => Frames.Shifted(Frames.Raw(still), 2 * i)).ToArray();

using var host = new WindowHost(new WindowHostOptions { Width = 360, Height = 640, TargetFps = 0, VSync = false, Audio = false, Resizable = false, Title = "Pivra road benchmark" });
host.Scene.Create("MonoManager").AddComponent<MonoManager>();
SceneBuilder.AddCaptureObjects(host.Scene);
using var tv = new LoopbackTv(host.Scene);
var net = tv.Net;
var arrivals = tv.Arrivals;
using var library = new PoseDetector(new PoseOptions { Threads = threads });
long detectTicks = 0;
int DetectTimed(ReadOnlySpan<byte> image, int format, int width, int height, int stride, int rotation, ref human record)
{
    long start = Stopwatch.GetTimestamp();
    int n = library.Detect(image, format, width, height, stride, rotation, ref record);
    detectTicks += Stopwatch.GetTimestamp() - start;
    return n;
}
var road = new OverlayRoad(host.Scene, net, DetectTimed);
var (cam, detector, renderer) = (road.Cam, road.Detector, road.Renderer);

void Step() => host.RunFrame(1 / 60.0);
Step();
if (!tv.Connect(() => { Step(); Thread.Sleep(1); })) return 1;

CameraDevices.AddVirtual(still, "road camera");
cam.Start(true);
detector.Start();
renderer.Start();
for (int i = 0; i < 600 && !cam.HasDevice; i++) Step();
var picture = ((WebCam)cam.Cam).Texture!.Texture!;
// Messages of the frames before the count starts are left out.
Thread.Sleep(50);
int arrivalsBase = arrivals.Count;

// Per frame: upload stamp, and whether it produced a message (people found).
var uploads = new List<long>();
var sends = new List<long>();
var withPeople = new List<int>();
int frameIndex = -1, people2 = 0;
MonoManager.OnUpdate += () =>
{
    frameIndex++;
    picture.SetPixels(frames[frameIndex % frames.Length]);
    uploads.Add(Stopwatch.GetTimestamp());
};
detector.Detected += n =>
{
    if (n > 0) withPeople.Add(frameIndex);
    sends.Add(n > 0 ? Stopwatch.GetTimestamp() : long.MaxValue);
    if (n >= 2) people2++;
};
for (int i = 0; i < Warmup; i++) Step();
int firstMeasured = withPeople.Count;
long detectBefore = detectTicks;
int measuredFrom = frameIndex + 1, twoBefore = people2;
var phases = FramePhases.Measure(host, Step, Measured);
double seconds = phases.Seconds;
double detectMs = (detectTicks - detectBefore) * 1000.0 / Stopwatch.Frequency / Measured;
for (int i = 0; i < 200 && arrivals.Count < arrivalsBase + withPeople.Count; i++) Thread.Sleep(5);

var delays = Frames.Delays(arrivals.ToArray()[arrivalsBase..], sends, uploads, measuredFrom);
int sent = withPeople.Count - firstMeasured;
Console.WriteLine($"road: {Measured} frames in {seconds:F2} s = {Measured / seconds:F1} fps sustained; {people2 - twoBefore} of them with two people, {sent} joints messages, {delays.Count} received");
Console.WriteLine($"upload -> joints at the receiver: median {Frames.Percentile(delays, 0.5):F2} ms, p99 {Frames.Percentile(delays, 0.99):F2} ms, max {delays[^1]:F2} ms over {delays.Count} frames");
Console.WriteLine($"frame phases (mean ms): update {phases.Update:F2}, render {phases.Render:F2}, end of frame {phases.EndOfFrame:F2} (of which detect {detectMs:F2}; the rest render and read-back of the detector, JSON and send, overlay render), present {phases.Present:F2}");
Console.WriteLine($"goal: >= 60 fps and median < 20 ms -> {(Measured / seconds >= 60 && Frames.Percentile(delays, 0.5) < 20 ? "met" : "NOT met")}; pose library threads {library.Threads}");
detector.Stop();
renderer.Stop();
cam.Stop();
Directory.Delete(folder, true);
return 0;
