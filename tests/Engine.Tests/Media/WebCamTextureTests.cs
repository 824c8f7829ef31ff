/*
 * Plays WebCamTexture from virtual cameras made of video and image files, and from devices that
 * cannot be opened. A test registers a file with CameraDevices, passes the device's name to a
 * texture, calls Play, which starts an FFmpeg process, and then polls Update, which returns true
 * once it has taken a new picture. Failures must end playing and leave one line in the log. The
 * device folder, virtual cameras and FFmpeg path are static, so they are set before each test and
 * restored after it.
 */
using System.Diagnostics;
using Pivra.Engine.Media;
using Pivra.Tests;

namespace Pivra.Engine.Tests.Media;

public sealed class WebCamTextureTests : IDisposable
{
    private static readonly TimeSpan limit = TimeSpan.FromSeconds(10);
    private readonly LogCapture log = new();
    private readonly string dev = Directory.CreateTempSubdirectory("pivra-dev-").FullName;

    public WebCamTextureTests()
    {
        // An empty temporary folder stands in for /dev, so webcams attached to the machine cannot
        // affect the tests.
        CameraDevices.DeviceFolder = dev;
        CameraDevices.ClearVirtual();
    }

    public void Dispose()
    {
        Ffmpeg.ExecutablePath = "ffmpeg";
        CameraDevices.DeviceFolder = "/dev";
        CameraDevices.ClearVirtual();
        Directory.Delete(dev, true);
        log.Dispose();
    }

    [Theory]
    [InlineData(MediaFiles.Vtest, 768, 576)]
    [InlineData(MediaFiles.Messi, 548, 342)]
    public void AVirtualDeviceDeliversFramesOfItsOwnSize(string file, int width, int height)
    {
        var device = CameraDevices.AddVirtual(file);
        using var texture = new WebCamTexture(device.Name, 1080, 1920, 30);

        Assert.Equal(0, texture.Width);
        Assert.Empty(texture.GetPixels32());
        texture.Play();
        Assert.True(texture.IsPlaying);
        // Play alone does not set the size. It comes from the first picture that Update takes, and
        // is the source's own, not the 1080x1920 asked for.
        Assert.Equal(0, texture.Width);

        Assert.True(Wait.Until(texture.Update, limit.TotalSeconds));
        Assert.Equal((width, height), (texture.Width, texture.Height));
        var pixels = texture.GetPixels32();
        // Four bytes a pixel, so 768x576 gives 1769472 bytes; the alpha byte is the fourth of each
        // group.
        Assert.Equal(width * height * 4, pixels.Length);
        // A real picture: opaque and not one flat colour.
        Assert.All(Enumerable.Range(0, 64), i => Assert.Equal(255, pixels[i * 4 + 3]));
        // Every fourth byte is one colour channel; more than 16 different values in it rule out a
        // blank picture.
        Assert.True(pixels.Where((_, i) => i % 4 == 0).Distinct().Count() > 16);
        Assert.True(texture.IsPlaying);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AVideoLoopsAtItsOwnFrameRate()
    {
        var device = CameraDevices.AddVirtual(MediaFiles.ShortClip);
        using var texture = new WebCamTexture(device.Name, 640, 480, 30);
        texture.Play();
        Assert.True(Wait.Until(texture.Update, limit.TotalSeconds));
        // Started only after the first frame, so FFmpeg's start-up time cannot hide a clip that
        // plays too fast.
        var watch = Stopwatch.StartNew();

        // The clip is 15 frames at 30 a second: 36 frames taken means it looped at least twice, and at its own rate
        // the 35 frames after the first take 1.17 s. A slow machine only takes longer.
        Assert.True(Wait.Until(() => { texture.Update(); return texture.FramesTaken >= 36; }, limit.TotalSeconds), $"{texture.FramesTaken} frames");
        var took = watch.Elapsed;

        Assert.True(texture.IsPlaying);
        // The limit is 1 s rather than the expected 1.17 s, which leaves room for uneven frame
        // timing.
        Assert.True(took >= TimeSpan.FromSeconds(1), $"36 frames in {took.TotalSeconds:0.00} s: faster than the clip's frame rate");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AStillImageKeepsPlayingWithoutAProcess()
    {
        var device = CameraDevices.AddVirtual(MediaFiles.Messi);
        using var texture = new WebCamTexture(device.Name, 1080, 1920, 30);
        texture.Play();
        Assert.True(Wait.Until(texture.Update, limit.TotalSeconds));
        int pid = texture.ProcessId!.Value;

        // FFmpeg ends by itself after a single image. For a still that is a normal end, while for
        // a video it counts as a failure.
        Assert.True(Wait.Until(() => Processes.IsGone(pid), limit.TotalSeconds));
        // Gives the end of the process time to be noticed before checking that it changed nothing.
        Thread.Sleep(100);
        // False means no new picture, not that playing has stopped.
        Assert.False(texture.Update());
        Assert.True(texture.IsPlaying);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void StopEndsTheProcessAndPlayStartsAgain()
    {
        var device = CameraDevices.AddVirtual(MediaFiles.Vtest);
        using var texture = new WebCamTexture(device.Name, 1080, 1920, 30);
        texture.Play();
        Assert.True(Wait.Until(texture.Update, limit.TotalSeconds));
        // Kept now, because Stop clears ProcessId and the old process still has to be checked.
        int first = texture.ProcessId!.Value;

        texture.Stop();

        Assert.False(texture.IsPlaying);
        Assert.Null(texture.ProcessId);
        Assert.True(Wait.Until(() => Processes.IsGone(first), limit.TotalSeconds));
        // Stop keeps the last picture, so its size stays readable.
        Assert.Equal(768, texture.Width);

        texture.Play();
        Assert.True(texture.IsPlaying);
        Assert.True(Wait.Until(texture.Update, limit.TotalSeconds));
        Assert.NotEqual(first, texture.ProcessId);
        texture.Stop();
        // The second Stop finds nothing running and must pass without an exception or a log line.
        texture.Stop();
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The first value picks the set-up in the test, the second is text the log line must contain.
    /// </summary>
    public static TheoryData<string, string> BadDevices => new()
    {
        { "no such device", "no such device" },
        { "not a video", "could not be opened" },
        { "missing ffmpeg", "cannot start" },
        { "webcam node that is no device", "could not be opened" },
    };

    [Theory]
    [MemberData(nameof(BadDevices))]
    public void ADeviceThatCannotBeOpenedLogsOneLineAndDoesNotPlay(string kind, string message)
    {
        string name = kind switch
        {
            "no such device" => "nothing here",
            "not a video" => CameraDevices.AddVirtual(MediaFiles.NotAVideo).Name,
            "missing ffmpeg" => CameraDevices.AddVirtual(MediaFiles.Vtest).Name,
            _ => WebcamNode(),
        };
        // Set before Play, which is where the process is started.
        if (kind == "missing ffmpeg") Ffmpeg.ExecutablePath = Path.Combine(dev, "no-ffmpeg");
        using var texture = new WebCamTexture(name, 1080, 1920, 30);

        texture.Play();
        // May be null, as when no process could be started. Where FFmpeg did start and then failed
        // on the input, its id is kept to check that it is gone.
        int? pid = texture.ProcessId;

        Assert.True(Wait.Until(() => !texture.IsPlaying, limit.TotalSeconds));
        Assert.False(texture.Update());
        var line = Assert.Single(log.Errors);
        Assert.Contains(name, line);
        Assert.Contains(message, line);
        Assert.Equal(0, texture.Width);
        Assert.Null(texture.ProcessId);
        if (pid is { } id) Assert.True(Wait.Until(() => Processes.IsGone(id), limit.TotalSeconds));
    }

    [Fact]
    public void ACameraWhoseFfmpegDiesWhilePlayingStopsWithOneLine()
    {
        var device = CameraDevices.AddVirtual(MediaFiles.Vtest);
        using var texture = new WebCamTexture(device.Name, 1080, 1920, 30);
        texture.Play();
        Assert.True(Wait.Until(texture.Update, limit.TotalSeconds));
        int pid = texture.ProcessId!.Value;

        // What an unplugged webcam looks like from here: FFmpeg ends on its own.
        using (var ffmpeg = Process.GetProcessById(pid)) ffmpeg.Kill();

        Assert.True(Wait.Until(() => !texture.IsPlaying, limit.TotalSeconds));
        // The result is ignored; what matters is that the process id is cleared and a single line
        // logged afterwards.
        texture.Update();
        Assert.Null(texture.ProcessId);
        var line = Assert.Single(log.Errors);
        Assert.Contains("stopped delivering frames", line);
        Assert.True(Wait.Until(() => Processes.IsGone(pid), limit.TotalSeconds));
        // Stopping a camera that has already failed must not add a second line.
        texture.Stop();
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AFileNameIsNeverReadAsAProtocol()
    {
        // FFmpeg knows "concat:" as a protocol prefix. Here it is part of a file's name, and the
        // picture must still load, at its usual width of 548.
        var odd = Path.Combine(dev, "concat:x.jpg");
        File.Copy(MediaFiles.Messi, odd);
        var device = CameraDevices.AddVirtual(odd);
        using var texture = new WebCamTexture(device.Name, 1080, 1920, 30);

        texture.Play();

        Assert.True(Wait.Until(texture.Update, limit.TotalSeconds));
        Assert.Equal(548, texture.Width);
    }

    /// <summary>
    /// An empty ordinary file named video0 is enough to be listed as a webcam, but it cannot be
    /// opened as one. Single holds because the temporary device folder contains no other node.
    /// </summary>
    private string WebcamNode()
    {
        File.WriteAllText(Path.Combine(dev, "video0"), "");
        return CameraDevices.List().Single(d => d.Kind == CameraDeviceKind.Webcam).Name;
    }
}
