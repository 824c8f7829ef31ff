/*
 * Runs a timed trial of the joint stream: camera to detector to a TV found on the network, with
 * the overlay on screen. Run picks the camera, builds the scene and queues Flow, which advances
 * one frame at a time inside the host's loop. Flow searches, connects, waits out the streaming
 * time, tears everything down and asks the host to quit with the result. Meanwhile the callbacks
 * OnDetected, OnReply and OnEvent fill the counters and the link state that Summary prints once
 * the loop has returned.
 */
using Pivra.Capture;
using Pivra.Engine.Resources;
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Engine.Routines;
using Pivra.Engine.UI;
using Pivra.Net;

namespace Pivra.Cli;

/// <summary>
/// <c>pivra link --camera</c>: the app's own scene in the window, with the named camera (or a picture or video file
/// as a camera) feeding the detector and the overlay; finds a TV by discovery once a second, then streams the joints
/// the detector finds for the given seconds. The window shows the overlay; a screenshot of it can be saved at the end.
/// </summary>
internal sealed class CameraLink
{
    private readonly string camera;
    private readonly double seconds;
    private readonly string? screenshot;
    private readonly TextWriter output;
    /// <summary>
    /// Starts with the object, so printed times and the search limit include the time taken to open
    /// the window and build the scene.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long frames, framesWithPeople;
    private int mostPeople, replies;
    private string? tv;
    private bool up;
    private double upAfter;
    private bool screenshotFailed;

    public CameraLink(string camera, double seconds, string? screenshot, TextWriter output)
    {
        this.camera = camera;
        this.seconds = seconds;
        this.screenshot = screenshot;
        this.output = output;
    }

    private double Now => clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Runs the window, playing the scripted steps, until the streaming time is over (or no TV answered in that time);
    /// 0 when a TV answered.
    /// </summary>
    public int Run(IReadOnlyList<ScriptStep> steps)
    {
        if (ChooseCamera() is not { } name)
        {
            Log.Error($"pivra link: no camera or file named '{camera}' (see pivra camera --list)");
            return 2;
        }
        using var host = new WindowHost(new WindowHostOptions { Title = "Pivra link: " + name, Audio = false });
        using var signals = QuitSignals.Hook(host);
        // Must come before Flow runs: SkeletonRenderer looks up its camera and canvas by name in
        // its constructor.
        SceneBuilder.Build(host.Scene);
        MonoManager.Call(Flow(host));
        AppWindow.AddSteps(host, steps);
        int code = host.Run();
        output.WriteLine(Summary(name, host.FramesDrawn));
        return code;
    }

    // A file becomes a virtual camera; either way the chosen device is listed first, so the camera start takes it.
    private string? ChooseCamera()
    {
        var device = CaptureOptions.Choose(camera);
        if (device == null) return null;
        CameraDevices.Preferred = device.Name;
        return device.Name;
    }

    private IEnumerator Flow(WindowHost host)
    {
        var net = Context.NetClient;
        var detector = Context.SkeletonDetecter;
        foreach (var name in Enum.GetNames<NetEvent>()) Context.Msg.Add<NetProtType>(name, t => OnEvent(name, t));
        net.Tap = OnReply;
        net.Start();
        net.ClearServerList();
        net.DisConnect(NetProtType.UDP);

        ShowOverlay(host);
        // Subscribed before the detector starts, so the first detection is counted too.
        detector.Detected += OnDetected;
        Context.Cam.Start(true);
        detector.Start();
        Context.SkeletonRenderer.Start();

        // Negative infinity makes the first pass broadcast at once; later broadcasts are at least
        // a second apart.
        double lastBroadcast = double.NegativeInfinity, selectedAt = 0;
        // The limit applies to the search and the streaming separately. With 10 seconds, a TV
        // found at 3.2 is streamed to until 13.2; with none found, the loop ends at 10.
        while (tv == null && Now < seconds)
        {
            if (Now - lastBroadcast >= 1)
            {
                net.Broadcast();
                lastBroadcast = Now;
            }
            if (net.ServerList.Count > 0)
            {
                tv = net.ServerList[0].ip;
                net.Connect(tv, 0, NetProtType.UDP);
                selectedAt = Now;
                output.WriteLine(Stamp($"found TV {tv}"));
            }
            yield return null;
        }
        while (tv != null && Now - selectedAt < seconds) yield return null;

        if (screenshot != null)
        {
            // Resumes at the point of the frame where SkeletonRenderer draws its target, while its
            // routine is still running.
            yield return WaitForEndOfFrame.Instance;
            SaveOverlay(screenshot);
        }
        detector.Detected -= OnDetected;
        detector.Stop();
        Context.SkeletonRenderer.Stop();
        Context.Cam.Stop();
        net.Stop();
        // Keeps yielding so frames go on while the network client shuts down, but for one second
        // at most.
        var stopWait = Stopwatch.StartNew();
        while (net.Running && stopWait.Elapsed < TimeSpan.FromSeconds(1)) yield return null;
        // Finding a TV is not enough for 0: a Connect event must have arrived, and a requested
        // screenshot must have been saved.
        host.RequestQuit(up && !screenshotFailed ? 0 : 1);
    }

    // Over the main screen: the overlay picture filling the window's height.
    private static void ShowOverlay(WindowHost host)
    {
        var canvasObject = host.Scene.Create("Canvas_Link");
        canvasObject.AddComponent<Canvas>().SortOrder = 100;
        var imageObject = host.Scene.Create("Overlay", canvasObject);
        imageObject.Transform.StretchToParent();
        Context.SkeletonRenderer.AddImage(imageObject.AddComponent<RawImage>());
    }

    private void SaveOverlay(string path)
    {
        var target = Context.SkeletonRenderer.TargetRT;
        // Four bytes a pixel: 360 × 640 × 4 = 921,600 bytes.
        var pixels = new byte[target.Width * target.Height * 4];
        if (!target.ReadPixels(pixels))
        {
            Log.Error("pivra link: the overlay has not been drawn yet; no screenshot");
            screenshotFailed = true;
            return;
        }
        try
        {
            // The full path gives a bare file name the current directory as its parent instead of
            // an empty string, which CreateDirectory rejects.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            PngEncoder.Save(path, pixels, target.Width, target.Height);
            Log.Info($"Overlay saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure is only noted, so Flow still goes through its teardown before quitting
            // with 1.
            Log.Error($"pivra link: could not write {path}: {e.Message}");
            screenshotFailed = true;
        }
    }

    private void OnDetected(int people)
    {
        // Detections without people count here too: calls with 0, 2 and 1 people give 3 frames, 2
        // with people and at most 2 at once.
        frames++;
        if (people <= 0) return;
        framesWithPeople++;
        mostPeople = Math.Max(mostPeople, people);
    }

    private void OnReply(string text)
    {
        // Counts heartbeat messages alone. The atomic increment, paired with the volatile read in
        // Summary, keeps the count right whichever thread calls the tap.
        if (text.StartsWith(MsgHeader.HeartBeatProvider, StringComparison.Ordinal)) Interlocked.Increment(ref replies);
    }

    private void OnEvent(string name, NetProtType transport)
    {
        output.WriteLine(Stamp($"event {name} {transport}"));
        // The up check keeps the time of the first connect when the link drops and comes back.
        if (name == nameof(NetEvent.Connect) && !up)
        {
            up = true;
            upAfter = Now;
        }
    }

    private string Summary(string name, int rendered)
    {
        var link = up ? string.Create(CultureInfo.InvariantCulture, $"link up after {upAfter:0.000} s") : "link never up";
        return string.Create(CultureInfo.InvariantCulture,
            $"camera {name}: {frames} frames detected of {rendered} rendered, {framesWithPeople} with people (most {mostPeople} at once); {Context.SkeletonDetecter.MessagesSent} joints messages sent to {tv ?? "no TV"}, {Volatile.Read(ref replies)} replies; {link}");
    }

    /// <summary>
    /// Pads the seconds to seven characters, so 3.2 prints as "  3.200" and lines stay aligned up
    /// to 999.999; the invariant culture fixes the decimal point.
    /// </summary>
    private string Stamp(string text) => string.Create(CultureInfo.InvariantCulture, $"{Now,7:0.000} {text}");
}
