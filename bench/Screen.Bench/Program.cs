using System.Collections.Concurrent;
using System.Diagnostics;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Engine.Platform;
using Pivra.Net;

// The camera screen as the app runs it, in the window host (540 x 960): the app's scene and registry, the main
// screen, the link to a TV receiver on 127.0.0.x, then the camera screen over a virtual camera showing two people.
// Each frame a new picture of the two people goes into the camera texture. Prints the sustained frame rate, the
// frame time by phase, and the delay from a frame's upload to its joints' arrival at the receiver.
const int Warmup = 120, Measured = 900;
const string Astronaut = "/usr/lib/python3/dist-packages/skimage/data/astronaut.png";
const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
// Side by side in a 360 x 640 frame, mirrored because the webcam path mirrors it back.
const string SideBySide = "[0]crop=300:512:40:0,scale=180:-2,pad=180:640:0:(oh-ih)/2[a];[1]crop=300:342:130:0,scale=180:-2,pad=180:640:0:(oh-ih)/2[b];[a][b]hstack,hflip";

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("Screen.Bench: the camera screen with two people in view, in the window host (run under xvfb-run).");
    Console.WriteLine("Prints fps, frame time by phase and the upload-to-receiver delay of the joints (median, p99). No options.");
    return 0;
}

var folder = Directory.CreateTempSubdirectory("pivra-screen-").FullName;
try
{
    var still = Path.Combine(folder, "two-people.png");
    Frames.Ffmpeg("-i", Astronaut, "-i", Messi, "-filter_complex", SideBySide, still);
    // Eight pictures of the two people drifting a few pixels, so every upload is a new picture.
    var pictures = Enumerable.Range(0, 8).Select(i => Frames.Shifted(Frames.Raw(still), 2 * i)).ToArray();

    // Phone and TV on a loopback subnet of their own, so the protocol's fixed ports meet no other run.
    string subnet = $"127.{Random.Shared.Next(100, 250)}.{Random.Shared.Next(0, 256)}";
    Host.Current = new HostProfile(HostKind.Other, null, subnet + ".2", "255.255.255.0");
    Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(folder, "data"));
    var device = CameraDevices.AddVirtual(still, "two people");
    CameraDevices.Preferred = device.Name;

    using var host = new WindowHost(new WindowHostOptions { TargetFps = 0, VSync = false, Audio = false, Resizable = false, Title = "Pivra camera screen benchmark" });
    SceneBuilder.Build(host.Scene);
    var server = host.Scene.Create("NetServer").AddComponent<NetServer>();
    server.Address = subnet + ".1";
    server.TcpPorts = [0];
    var arrivals = new ConcurrentQueue<long>();
    server.ReceiveTap = text =>
    {
        if (text.StartsWith(MsgHeader.Joints, StringComparison.Ordinal)) arrivals.Enqueue(Stopwatch.GetTimestamp());
    };

    void Step() => host.RunFrame(1 / 60.0);
    Step();
    var net = Context.NetClient;
    net.Start();
    for (int i = 0; i < 600 && net.ServerList.Count == 0; i++)
    {
        if (i % 30 == 0) net.Broadcast();
        Step();
        Thread.Sleep(1);
    }
    if (net.ServerList.Count == 0)
    {
        Console.Error.WriteLine("the receiver was not found");
        return 1;
    }
    net.Connect(net.ServerList[0].ip, 0, NetProtType.UDP);
    Context.Panel.Show<CamPanel_V>(false);
    for (int i = 0; i < 600 && !Context.Cam.HasDevice; i++) Step();
    if (!Context.Cam.HasDevice)
    {
        Console.Error.WriteLine("the camera did not start");
        return 1;
    }
    var picture = ((WebCam)Context.Cam.Cam).Texture!.Texture!;
    Thread.Sleep(50);
    int arrivalsBase = arrivals.Count;

    var uploads = new List<long>();
    var sends = new List<long>();
    int frameIndex = -1, people2 = 0, withPeople = 0;
    MonoManager.OnUpdate += () =>
    {
        frameIndex++;
        picture.SetPixels(pictures[frameIndex % pictures.Length]);
        uploads.Add(Stopwatch.GetTimestamp());
    };
    Context.SkeletonDetecter.Detected += n =>
    {
        sends.Add(n > 0 ? Stopwatch.GetTimestamp() : long.MaxValue);
        if (n > 0) withPeople++;
        if (n >= 2) people2++;
    };
    for (int i = 0; i < Warmup; i++) Step();
    int measuredFrom = frameIndex + 1, twoBefore = people2, sentBefore = withPeople;
    double update = 0, render = 0, endOfFrame = 0, present = 0;
    var totals = new List<double>();
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < Measured; i++)
    {
        Step();
        var t = host.LastFrameTiming;
        update += t.UpdateMs;
        render += t.RenderMs;
        endOfFrame += t.EndOfFrameMs;
        present += t.PresentMs;
        totals.Add(t.TotalMs);
    }
    double seconds = clock.Elapsed.TotalSeconds;
    int sent = withPeople - sentBefore;
    for (int i = 0; i < 200 && arrivals.Count < arrivalsBase + sent; i++) Thread.Sleep(5);

    // A datagram arrives long before the next frame's is sent, so each arrival belongs to the last frame sent before it.
    var delays = new List<double>();
    int frame = 0;
    foreach (var at in arrivals.ToArray()[arrivalsBase..])
    {
        while (frame + 1 < sends.Count && sends[frame + 1] <= at) frame++;
        if (frame >= measuredFrom && frame < uploads.Count && sends[frame] <= at) delays.Add((at - uploads[frame]) * 1000.0 / Stopwatch.Frequency);
    }
    delays.Sort();
    totals.Sort();
    double fps = Measured / seconds, median = Frames.Percentile(delays, 0.5);
    var screen = Context.Data.Temp.camPanel;
    Console.WriteLine($"camera screen ({screen?.GetType().Name}, window 540x960): {Measured} frames in {seconds:F2} s = {fps:F1} fps sustained; {people2 - twoBefore} frames with two people, {sent} joints messages, {delays.Count} matched at the receiver");
    Console.WriteLine($"upload -> joints at the receiver: median {median:F2} ms, p99 {Frames.Percentile(delays, 0.99):F2} ms, max {(delays.Count > 0 ? delays[^1] : double.NaN):F2} ms");
    Console.WriteLine($"frame time (ms): mean {totals.Average():F2}, median {Frames.Percentile(totals, 0.5):F2}, p99 {Frames.Percentile(totals, 0.99):F2}; by phase (mean): update {update / Measured:F2}, render {render / Measured:F2}, end of frame {endOfFrame / Measured:F2} (detector render, read-back, detect, send; overlay render), present {present / Measured:F2}");
    Console.WriteLine($"goal: >= 60 fps and median < 20 ms -> {(fps >= 60 && median < 20 ? "met" : "NOT met")}; {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
    if (screen is CamPanel open) open.Back();
    net.Stop();
    server.Release();
    return 0;
}
finally
{
    Directory.Delete(folder, true);
}
