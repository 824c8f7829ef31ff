/*
 * Applies camera options as parsed from a command line and checks when the sample video is added
 * as a camera. `CameraDevices` is static, so the constructor clears its virtual cameras and points
 * it at an empty temporary device folder, and `Dispose` sets it back. An empty file named video0
 * in that folder plays a webcam.
 */
using System.CommandLine;
using Pivra.Capture;
using Pivra.Cli;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Media;
using Pivra.Engine.Platform;

namespace Pivra.Tests.Capture;

/// <summary>The first run on a machine with no camera: the sample video stands in, and one line says so.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class SampleCameraTests : IDisposable
{
    private readonly string dev = Directory.CreateTempSubdirectory("pivra-dev-").FullName;
    private readonly LogCapture log = new();

    public SampleCameraTests()
    {
        CameraDevices.ClearVirtual();
        CameraDevices.DeviceFolder = dev;
    }

    public void Dispose()
    {
        CameraDevices.ClearVirtual();
        CameraDevices.DeviceFolder = "/dev";
        CameraDevices.Preferred = null;
        log.Dispose();
        Directory.Delete(dev, true);
    }

    /// <summary>
    /// Parses the arguments and applies them before the sample is considered, so that a camera
    /// given with --camera already counts. `Apply` has to return null for the run to go on.
    /// </summary>
    private static void Run(params string[] args)
    {
        var options = new CaptureOptions();
        var command = new RootCommand();
        options.AddTo(command);
        var result = command.Parse(args);
        Assert.Null(options.Apply(result, DeviceSettings.Load(SettingOption.Given(result))));
        options.UseSampleWhenNoCamera(result);
    }

    /// <summary>
    /// Filtered anew on each read, over the whole log of the test; a single entry therefore proves
    /// the sample was named just once.
    /// </summary>
    private IReadOnlyList<string> SampleLines => [.. log.All.Where(l => l.Contains(CaptureOptions.SampleVideo, StringComparison.Ordinal))];

    [Fact]
    public void With_no_camera_the_sample_video_becomes_the_camera_with_one_log_line()
    {
        Run();
        var camera = Assert.Single(CameraDevices.List());
        Assert.Equal((CaptureOptions.SampleVideo, CameraDeviceKind.VideoFile), (camera.Source, camera.Kind));
        Assert.Single(SampleLines);
    }

    [Fact]
    public void The_simulated_phone_whose_plug_in_serves_no_webcam_gets_the_sample_beside_a_webcam()
    {
        File.WriteAllText(Path.Combine(dev, "video0"), "");
        var saved = Host.Current;
        try
        {
            Host.Current = new HostProfile(HostKind.Android, new SimulatedAndroidHost(), "127.0.0.1", "255.255.255.0");
            Run();
            // The webcam file exists, yet the simulated phone serves one camera only, and that one
            // is the sample.
            var served = Assert.Single(new SimulatedCameraPlugin().GetDevices()!);
            Assert.True(served.IsFrontFacing);
            Assert.Equal(CaptureOptions.SampleVideo, ((SimulatedCameraDevice)served).Source.Source);
            Assert.Single(SampleLines);
        }
        finally
        {
            Host.Current = saved;
        }
    }

    [Fact]
    public void A_camera_device_or_a_camera_asked_for_keeps_the_sample_out()
    {
        File.WriteAllText(Path.Combine(dev, "video0"), "");
        Run();
        Assert.DoesNotContain(CameraDevices.List(), d => d.Source == CaptureOptions.SampleVideo);

        // With the webcam gone, only the camera asked for can keep the sample out of the second
        // run.
        File.Delete(Path.Combine(dev, "video0"));
        Run("--camera", "/usr/share/doc/opencv-doc/examples/data/messi5.jpg");
        Assert.Equal(["messi5.jpg"], CameraDevices.List().Select(d => d.Name));
        // The log covers both runs, so neither of them mentioned the sample.
        Assert.Empty(SampleLines);
    }
}
