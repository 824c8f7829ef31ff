using System.Diagnostics;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Pose;

// The whole road of a camera frame, in the window host: new two-person pictures go into the camera texture, the
// detector renders and reads them back, the pose library finds the people, the joints message is built and sent, and
// a TV receiver on 127.0.0.1 takes the datagram. By default the window is paced as the app's and the camera delivers
// 30 pictures a second; unpaced, a new picture goes in every frame and the loop runs as fast as it can (the
// headroom). Prints the sustained frame rate and the delay from each picture's upload to its joints' arrival.
const int Warmup = 120, Measured = 900;

var (paced, threads) = Usage.PaceAndThreads(args, """
    usage: Road.Bench [--unpaced] [--threads N]   (threads chosen by measurement unless given; run under xvfb-run -a)
    Runs camera picture to joints at the TV and prints fps and delay: the window paced as the app's with 30 pictures a
    second, or with --unpaced, the loop unbounded with a new picture every frame.
    """);

var folder = Directory.CreateTempSubdirectory("pivra-road-").FullName;
try
{
    var still = Path.Combine(folder, "two-people.png");
    Frames.Ffmpeg("-i", Frames.Astronaut, "-i", Frames.Messi, "-filter_complex", Frames.SideBySide, still);
    // Eight frames of the two people drifting a few pixels, so every upload is a new picture.
    var frames = Enumerable.Range(0, 8).Select(i => Frames.Shifted(Frames.Raw(still), 2 * i)).ToArray();

    var options = new WindowHostOptions { Width = 360, Height = 640, Audio = false, Resizable = false, Title = "Pivra road benchmark" };
    using var host = new WindowHost(paced ? options : options with { TargetFps = 0, VSync = false });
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

    var clock = paced ? Stopwatch.StartNew() : null;
    var step = FramePhases.Stepper(host, clock);
    step();
    if (!tv.Connect(() => { step(); Thread.Sleep(1); })) return 1;

    CameraDevices.AddVirtual(still, "road camera");
    cam.Start(true);
    detector.Start();
    renderer.Start();
    FramePhases.StepUntil(() => cam.HasDevice, step);
    var picture = ((WebCam)cam.Cam).Texture!.Texture!;
    // Messages of the frames before the count starts are left out.
    Thread.Sleep(50);
    int arrivalsBase = arrivals.Count;

    var feed = new PictureFeed(picture, frames, clock, detector);
    for (int i = 0; i < Warmup; i++) step();
    feed.Measuring = true;
    int uploaded0 = feed.Uploaded;
    long detectBefore = detectTicks, detections0 = detector.Detections;
    var phases = FramePhases.Measure(host, step, Measured);
    feed.Measuring = false;
    double seconds = phases.Seconds;
    long detections = detector.Detections - detections0;
    double detectMs = detections == 0 ? 0 : (detectTicks - detectBefore) * 1000.0 / Stopwatch.Frequency / detections;
    var delays = Frames.Delays(feed.AwaitArrivals(arrivals, arrivalsBase), feed.Detections);
    double fps = Measured / seconds, median = Frames.Percentile(delays, 0.5);
    string pace = PictureFeed.Pace(paced, host.FrameRate);
    Console.WriteLine($"road ({pace}): {Measured} frames in {seconds:F2} s = {fps:F1} fps sustained");
    Console.WriteLine($"pictures uploaded {feed.Uploaded - uploaded0}, detections {detections}, {feed.Detections.Count} with people ({feed.TwoPeople} with two), {delays.Count} received");
    Console.WriteLine($"upload -> joints at the receiver: median {median:F2} ms, p99 {Frames.Percentile(delays, 0.99):F2} ms, max {(delays.Count > 0 ? delays[^1] : double.NaN):F2} ms over {delays.Count} detections");
    Console.WriteLine($"frame phases (mean ms): update {phases.Update:F2}, render {phases.Render:F2}, end of frame {phases.EndOfFrame:F2} (detect {detectMs:F2} a detection; the rest render and read-back of the detector, JSON and send, overlay render), present {phases.Present:F2}{(paced ? " (with the wait for the frame's deadline)" : "")}");
    Console.WriteLine($"{PictureFeed.Goal(fps, median, paced, host.FrameRate)}; pose library threads {(library.ChoosesThreads ? $"chosen by measurement, {library.Threads} at the end" : library.Threads)}");
    detector.Stop();
    renderer.Stop();
    cam.Stop();
    return 0;
}
finally
{
    Directory.Delete(folder, true);
}
