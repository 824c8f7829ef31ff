using System.Collections.Concurrent;
using System.Diagnostics;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Engine.Platform;
using Pivra.Net;
using Pivra.Tv;

// The camera screen as the app runs it, in the window host (540 x 960): the app's scene and registry, the main
// screen's connect to a TV receiver on 127.0.0.x, then the camera screen over a virtual camera showing two people.
// By default the window is paced as the app paces it (the display's rate, 60 a second under Xvfb) and a new picture
// of the two people goes into the camera texture 30 times a second, as a camera delivers them. Unpaced, a new picture
// goes in every frame and the loop runs as fast as it can: the headroom. Prints the sustained frame rate, the frame
// time by phase, and the delay from a picture's upload to its joints' arrival at the receiver.
const int Warmup = 120, Measured = 900;

var (paced, threads) = Usage.PaceAndThreads(args, """
    usage: Screen.Bench [--unpaced] [--threads N]   (the camera screen with two people in view, in the window host; run under xvfb-run -a)
    Prints fps, frame time by phase and the upload-to-receiver delay of the joints (median, p99). The window is paced as
    the app's and the camera delivers 30 pictures a second; --unpaced runs the loop unbounded with a new picture every
    frame. The pose library takes the setting pose.threads (auto unless set), or N threads.
    """);

var folder = Directory.CreateTempSubdirectory("pivra-screen-").FullName;
try
{
    var still = Path.Combine(folder, "two-people.png");
    Frames.Ffmpeg("-i", Frames.Astronaut, "-i", Frames.Messi, "-filter_complex", Frames.SideBySide, still);
    // Eight pictures of the two people drifting a few pixels, so every upload is a new picture.
    var pictures = Enumerable.Range(0, 8).Select(i => Frames.Shifted(Frames.Raw(still), 2 * i)).ToArray();

    // Phone and TV on a loopback subnet of their own, so the protocol's fixed ports meet no other run.
    string subnet = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 256)}";
    Host.Current = new HostProfile(HostKind.Other, null, subnet + ".2", "255.255.255.0");
    Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(folder, "data"));
    var device = CameraDevices.AddVirtual(still, "two people");
    CameraDevices.Preferred = device.Name;

    var options = new WindowHostOptions { Audio = false, Resizable = false, Title = "Pivra camera screen benchmark" };
    using var host = new WindowHost(paced ? options : options with { TargetFps = 0, VSync = false });
    SceneBuilder.Build(host.Scene);
    if (threads > 0) Pivra.Pose.SkeletonLibrary.Threads = threads;
    var server = host.Scene.Create("NetServer").AddComponent<NetServer>();
    server.Address = subnet + ".1";
    server.TcpPorts = [0];
    var arrivals = new ConcurrentQueue<long>();
    server.ReceiveTap = text =>
    {
        if (text.StartsWith(MsgHeader.Joints, StringComparison.Ordinal)) arrivals.Enqueue(Stopwatch.GetTimestamp());
    };

    var clock = paced ? Stopwatch.StartNew() : null;
    var step = FramePhases.Stepper(host, clock);
    step();
    // The app's own flow: connect on the main screen finds the TV, and the link's first answer opens the camera screen.
    if (Context.Panel.ShowList.OfType<Pivra.UI.MainPanel3>().FirstOrDefault() is not { } main)
    {
        Console.Error.WriteLine("the main screen is not shown");
        return 1;
    }
    main.connectBtn.OnClick.Invoke();
    for (int i = 0; i < 3000 && !(Context.Data.Temp.camPanel != null && Context.Cam.HasDevice); i++)
    {
        step();
        Thread.Sleep(2);
    }
    if (Context.Data.Temp.camPanel == null || !Context.Cam.HasDevice)
    {
        Console.Error.WriteLine("connect did not bring the camera screen with a running camera");
        return 1;
    }
    var picture = ((WebCam)Context.Cam.Cam).Texture!.Texture!;
    Thread.Sleep(50);
    int arrivalsBase = arrivals.Count;

    var feed = new PictureFeed(picture, pictures, clock, Context.SkeletonDetecter);
    for (int i = 0; i < Warmup; i++) step();
    feed.Measuring = true;
    int uploaded0 = feed.Uploaded;
    long detections0 = Context.SkeletonDetecter.Detections;
    var phases = FramePhases.Measure(host, step, Measured);
    feed.Measuring = false;
    double seconds = phases.Seconds;
    int uploaded = feed.Uploaded - uploaded0;
    long detections = Context.SkeletonDetecter.Detections - detections0;
    var delays = Frames.Delays(feed.AwaitArrivals(arrivals, arrivalsBase), feed.Detections);
    var totals = phases.SortedTotals();
    double fps = Measured / seconds, median = Frames.Percentile(delays, 0.5);
    var screen = Context.Data.Temp.camPanel;
    string pace = PictureFeed.Pace(paced, host.FrameRate);
    Console.WriteLine($"camera screen ({screen?.GetType().Name}, window 540x960, {pace}): {Measured} frames in {seconds:F2} s = {fps:F1} fps sustained");
    Console.WriteLine($"pictures uploaded {uploaded}, detections {detections}, {feed.Detections.Count} with people ({feed.TwoPeople} with two), {delays.Count} matched at the receiver");
    Console.WriteLine($"upload -> joints at the receiver: median {median:F2} ms, p99 {Frames.Percentile(delays, 0.99):F2} ms, max {(delays.Count > 0 ? delays[^1] : double.NaN):F2} ms");
    Console.WriteLine($"frame time (ms): mean {totals.Average():F2}, median {Frames.Percentile(totals, 0.5):F2}, p99 {Frames.Percentile(totals, 0.99):F2}; by phase (mean): update {phases.Update:F2}, render {phases.Render:F2}, end of frame {phases.EndOfFrame:F2} (detector render, read-back, detect, send; overlay render), present {phases.Present:F2}{(paced ? " (with the wait for the frame's deadline)" : "")}");
    Console.WriteLine($"{PictureFeed.Goal(fps, median, paced, host.FrameRate)}; pose library threads {(Pivra.Pose.SkeletonLibrary.Threads > 0 ? Pivra.Pose.SkeletonLibrary.Threads : $"chosen by measurement, {Pivra.Pose.SkeletonLibrary.ThreadsInUse} at the end")}; {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
    if (screen is CamPanel open) open.Back();
    Context.NetClient.Stop();
    server.Release();
    return 0;
}
finally
{
    Directory.Delete(folder, true);
}
