/*
 * Has two parts. The first makes a synthetic photo for each frame size, with and without a code,
 * and gives each decoder to Report as a delegate to be timed on the same pixels. The second turns
 * the portrait photo without a code, kept in scanPhoto by the first, into a video that plays as
 * the back camera, and compares the scan page's frames with the scanner running and unhooked.
 * Measure and TimedScan share the variable scan, which Measure resets.
 */
using System.Diagnostics;
using System.Numerics;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Tests.Capture;
using Pivra.Tv;
using Pivra.UI;
using ZXing;

// The QR scanner's cost per frame, which it pays inside the frame: decode time of photo-like camera frames
// (a code a quarter of the frame wide, turned, softened and grained over a busy photograph, or no code) at the
// two camera sizes, for the scanner's decoder (its two views in turn; its luminance pass alone; the whole frame
// at full size instead) and for ZXing's own reader over a copy of the frame (QR only, and with its defaults);
// then the frame rate of the scan page in the window host with the back camera playing a 1080 x 1920 video.
Usage.Check(args, "usage: Qr.Bench   (no arguments; run under xvfb-run -a)\nQR decode per frame at 1080x1920 and 1280x720 with and without a code, against ZXing over a frame copy; then the scan page's frame rate.", a => a.Length == 0);
const int Runs = 200;
// Both the content of the code and the result that Report counts as a correct read.
var text = new TvIdentity().QrText("192.168.100.200", 20002);
var background = Picture.Load(PhotoFrame.Background);
using var texture = QrTexture.Create(text);
var code = new Picture(texture.Width, texture.Height, texture.Pixels.ToArray());

// The texture has 8 pixels a module and 8 modules of margin in total, and a version v code is 17 +
// 4v modules wide: 264 pixels are 33 modules, less 8 is 25, which is version 2.
Console.WriteLine($"decode per frame over {Runs} frames (the code: version {(texture.Width / 8 - 8 - 17) / 4}, {text.Length} characters):");
Console.WriteLine($"{"frame",-11} {"code",-5} {"decoder",-28} {"median",9} {"p99",9} {"read",9}");
Picture? scanPhoto = null;
foreach (var (width, height) in new[] { (1080, 1920), (1280, 720) })
foreach (var withCode in new[] { true, false })
{
    // Without a code, the same path runs with a code a thousandth of a pixel wide, so both cases
    // get the same photo treatment but nothing readable.
    var shot = new PhotoFrame.Shot(withCode ? width / 4f : 1e-3f, new Vector2(0.48f, 0.52f), Degrees: 6);
    var photo = PhotoFrame.Take(code, background, width, height, shot);
    if (width == 1080 && !withCode) scanPhoto = photo;
    // Each row has its own decoder, since the scanner carries its turn between views from call to
    // call.
    var scanner = new QrDecoder();
    Report(width, height, withCode, "scanner (two views)", () => scanner.Decode(photo.Rgba, width, height));
    var prepare = new QrDecoder();
    // Returns null because this pass reads nothing; the leading spaces in the name make Report
    // leave the read column empty.
    Report(width, height, withCode, "  of it: luminance pass", () => { prepare.Prepare(photo.Rgba, width, height); return null; });
    var fullSize = new QrDecoder { FixedScale = 1 };
    Report(width, height, withCode, "whole frame at full size", () => fullSize.Decode(photo.Rgba, width, height));
    var reader = new BarcodeReaderGeneric();
    reader.Options.PossibleFormats = [BarcodeFormat.QR_CODE];
    // The copy is made inside the delegate, so its cost is part of the time.
    Report(width, height, withCode, "ZXing reader, copy, QR only", () =>
        reader.Decode(new RGBLuminanceSource(photo.Rgba.ToArray(), width, height, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text);
    var anyFormat = new BarcodeReaderGeneric();
    Report(width, height, withCode, "ZXing reader, copy, defaults", () =>
        anyFormat.Decode(new RGBLuminanceSource(photo.Rgba.ToArray(), width, height, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text);
}

// Runs the delegate ten times untimed, then times it Runs times. A read counts when the text
// matches exactly, so a wrong decode counts as none. With 200 sorted times the median is index 100
// and p99 index 198.
void Report(int width, int height, bool withCode, string name, Func<string?> decode)
{
    for (int i = 0; i < 10; i++) decode();
    var times = new double[Runs];
    int read = 0;
    for (int i = 0; i < Runs; i++)
    {
        long start = Stopwatch.GetTimestamp();
        if (decode() == text) read++;
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Array.Sort(times);
    string reads = name.StartsWith(' ') ? "" : $"{read}/{Runs}";
    Console.WriteLine($"{width}x{height,-6} {(withCode ? "yes" : "no"),-5} {name,-28} {times[Runs / 2],6:F2} ms {times[(int)(Runs * 0.99)],6:F2} ms {reads,9}");
}

// The scan page, unpaced, over a camera that delivers new 1080 x 1920 frames (no code in view: it scans every frame).
var folder = Directory.CreateTempSubdirectory("pivra-qr-bench-").FullName;
try
{
    var still = Path.Combine(folder, "room.png");
    // Set in the loop above by the 1080 wide case without a code, which must stay in the list.
    scanPhoto!.Save(still);
    var video = Path.Combine(folder, "room.mp4");
    var ffmpeg = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
    foreach (var a in (string[])["-v", "error", "-y", "-loop", "1", "-i", still, "-t", "2", "-r", "30", "-pix_fmt", "yuv420p", video]) ffmpeg.ArgumentList.Add(a);
    using (var p = Process.Start(ffmpeg)!)
    {
        // Drained before waiting: ffmpeg would block on a full error pipe and never exit.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }
    CameraDevices.AddVirtual(video, "back", frontFacing: false);

    using var host = new WindowHost(new WindowHostOptions { VSync = false, TargetFps = 0, Audio = false, Title = "Pivra QR scan benchmark" });
    SceneBuilder.Build(host.Scene);
    for (int i = 0; i < 30; i++) host.RunFrame(1 / 60.0);
    var mainFrames = new List<double>();
    for (int i = 0; i < 120; i++)
    {
        host.RunFrame(1 / 60.0);
        mainFrames.Add(host.LastFrameTiming.TotalMs);
    }
    mainFrames.Sort();
    Context.Panel.Show<QRScanPanel>(false);
    // The wait can end without a device, hence the check that follows.
    FramePhases.StepUntil(() => Context.Cam.HasDevice, () => host.RunFrame(1 / 60.0));
    if (!Context.Cam.HasDevice) throw new InvalidOperationException("the back camera did not start");
    for (int i = 0; i < 60; i++) host.RunFrame(1 / 60.0);
    var texture2 = ((WebCam)Context.Cam.Cam).Texture!;
    double scan = 0;
    // Swaps the scanner's own subscription for a timed wrapper. Removal works if the page has
    // already subscribed that same method, so this comes after Show; otherwise the scan could run
    // twice a frame.
    MonoManager.OnUpdate -= Context.QRScaner.OnUpdate;
    MonoManager.OnUpdate += TimedScan;
    void TimedScan()
    {
        long start = Stopwatch.GetTimestamp();
        Context.QRScaner.OnUpdate();
        scan += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Console.WriteLine($"scan page, 540 x 960 window (software GL under Xvfb here), back camera 1080 x 1920, unpaced, 5 s each:");
    // Indices 60 and 118 are the median and p99 of the 120 sorted frames, and must change with
    // that count.
    Console.WriteLine($"  {"main screen",-16} frame median {mainFrames[60]:F2} ms, p99 {mainFrames[118]:F2} ms (the same window without a camera picture)");
    Measure("scanning");
    // The page and camera carry on without the scan, so the difference between the two rows is
    // what scanning costs.
    MonoManager.OnUpdate -= TimedScan;
    Measure("scanner stopped");

    // Runs unpaced frames for five seconds. Means are per rendered frame, not per camera picture:
    // a 6 ms scan in one frame of three shows as 2 ms. With the wrapper removed, scan stays at
    // zero.
    void Measure(string label)
    {
        var frames = new List<double>();
        double update = 0, present = 0;
        scan = 0;
        long taken = texture2.FramesTaken;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 5)
        {
            host.RunFrame(1 / 60.0);
            var t = host.LastFrameTiming;
            frames.Add(t.TotalMs);
            update += t.UpdateMs;
            present += t.PresentMs;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        frames.Sort();
        int n = frames.Count;
        Console.WriteLine($"  {label,-16} {n / seconds,5:F1} fps ({(texture2.FramesTaken - taken) / seconds:F0} new camera frames/s); frame median {frames[n / 2]:F2} ms, p99 {frames[(int)(n * 0.99)]:F2} ms, " +
            $"{frames.Count(f => f > 1000.0 / 60)} of {n} over 16.7 ms; mean update {update / n:F2} ms (scan {scan / n:F2} ms), present {present / n:F2} ms");
    }
    Context.Cam.Stop();
    Context.QRScaner.Stop();
}
finally
{
    // Also runs when the camera did not start; the video is deleted after its camera entry is
    // removed.
    CameraDevices.ClearVirtual();
    Directory.Delete(folder, true);
}
