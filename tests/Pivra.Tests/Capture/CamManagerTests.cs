/*
 * Tests CamManager over both camera routes: the webcam route of the desktop and the plugin route
 * of other hosts, here a simulated Android phone. Start only asks for a camera; opening it,
 * permission answers and frames come in over later loop steps, so tests step until HasDevice is
 * true before they look at sizes, pixels or textures. Cameras are virtual ones fed from a video or
 * a picture. Their list, the device folder and the permission state are static, so the constructor
 * sets them to a known state and Dispose puts them back.
 */
using Pivra.Engine.Platform;
using System.Diagnostics;
using Pivra.Capture;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Media;
using Pivra.Engine.Rendering;
using Pivra.Engine.UI;

namespace Pivra.Tests.Capture;

/// <summary>
/// Tests of one xUnit collection do not run at the same time as each other, which matters here
/// because the camera and permission state is shared by the process.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class CamManagerTests : IDisposable
{
    /// <summary>
    /// The tests need these sample files on the machine. The size assertions rest on them: 768 x
    /// 576 for the video and 548 x 342 for the picture.
    /// </summary>
    private const string Vtest = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";
    private const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    private readonly CaptureLoop loop = new();
    /// <summary>
    /// An empty folder takes the place of /dev, so a real webcam on the machine cannot appear among
    /// the devices.
    /// </summary>
    private readonly string dev = Directory.CreateTempSubdirectory("pivra-dev-").FullName;
    private readonly SimulatedAndroidHost phone = new();
    /// <summary>
    /// Kept so that Dispose can stop a camera even when an assertion ended the test early; null in
    /// tests that build their own objects.
    /// </summary>
    private CamManager? manager;

    public CamManagerTests()
    {
        CameraDevices.DeviceFolder = dev;
        CameraDevices.ClearVirtual();
        PermissionTool.Reset(HostProfile.Desktop);
    }

    /// <summary>
    /// A new profile on each read, but with the same simulated phone, so permission answers and
    /// recorded calls are shared by all that use it.
    /// </summary>
    private HostProfile Phone => HostProfile.Desktop with { Kind = HostKind.Android, Android = phone };

    public void Dispose()
    {
        loop.Host.BindToCallingThread();
        // The camera is stopped before its device list, folder and loop are taken away, as it may
        // still be using them.
        manager?.Stop();
        CameraDevices.DeviceFolder = "/dev";
        CameraDevices.ClearVirtual();
        PermissionTool.Reset();
        Directory.Delete(dev, true);
        loop.Dispose();
    }

    [Fact]
    public void TheDesktopUsesTheWebcamTextureAndOtherHostsThePlugin()
    {
        Assert.Equal(CamPluginType.WebCam, new CamManager(true, HostProfile.Desktop).PluginType);
        Assert.IsType<WebCam>(new CamManager(true, HostProfile.Desktop).Cam);
        Assert.Equal(CamPluginType.NativeCam, new CamManager(false, Phone).PluginType);
        Assert.IsType<NativeCam>(new CamManager(false, Phone).Cam);
    }

    [Fact]
    public void AWebcamStartDeliversFramesAndReportsItsSizeOnlyOnceTheyArrive()
    {
        CameraDevices.AddVirtual(Vtest);
        var cam = Desktop();
        Assert.Equal((0, 0, 0), (cam.Width, cam.Height, cam.Pixels32.Length));

        cam.Start(true);
        loop.Step();
        // One step after Start is too early: HasDevice waits for the first frame and does not
        // follow from the call.
        Assert.False(cam.HasDevice);

        Assert.True(loop.StepUntil(() => cam.HasDevice));
        Assert.Equal((768, 576), (cam.Width, cam.Height));
        // Four bytes for each pixel: 768 * 576 * 4 = 1,769,472.
        Assert.Equal(768 * 576 * 4, cam.Pixels32.Length);
    }

    [Theory]
    [InlineData(true, "front", "front")]
    [InlineData(false, "front", "back")]
    [InlineData(true, "back", "back")]     // no front camera: the first device
    public void AWebcamStartTakesTheFirstDeviceFacingThatWayElseTheFirst(bool front, string first, string expected)
    {
        CameraDevices.AddVirtual(Messi, first, frontFacing: first == "front");
        // The second camera exists only when the first faces front. So in the last case a front
        // camera is asked for, none matches, and the start falls back to the only device there is.
        if (first == "front") CameraDevices.AddVirtual(Messi, "back", frontFacing: false);
        var cam = Desktop();

        cam.Start(front);

        Assert.True(loop.StepUntil(() => cam.HasDevice));
        Assert.Equal(expected, ((WebCam)cam.Cam).Texture!.DeviceName);
    }

    [Fact]
    public void ASecondStartWithoutStopIsIgnoredEvenForTheOtherCamera()
    {
        CameraDevices.AddVirtual(Messi, "front");
        CameraDevices.AddVirtual(Messi, "back", frontFacing: false);
        var cam = Desktop();
        cam.Start(true);
        Assert.True(loop.StepUntil(() => cam.HasDevice));

        // The other camera is asked for while the first is held; the three steps that follow give
        // a wrong switch time to show.
        cam.Start(false);
        loop.Step(3);

        Assert.Equal("front", ((WebCam)cam.Cam).Texture!.DeviceName);
    }

    [Fact]
    public void ImagesBoundBeforeTheCameraIsReadyShowItOnceItIs()
    {
        CameraDevices.AddVirtual(Vtest);
        var cam = Desktop();
        var first = NewImage("a");
        var second = NewImage("b");
        cam.AddImage(first);
        cam.AddImage(second);
        // Adding an image a second time changes nothing: the list below still holds it once, in
        // the order of first adding.
        cam.AddImage(first);
        Assert.Equal([first, second], ((WebCam)cam.Cam).Images);
        Assert.Null(first.Texture);

        cam.Start(true);
        Assert.True(loop.StepUntil(() => cam.HasDevice));
        // One more frame after the device is ready, so that the images have been given their
        // texture and material.
        loop.Step();

        var picture = ((WebCam)cam.Cam).Texture!.Texture;
        foreach (var image in new[] { first, second })
        {
            // Both images share the camera's one texture, while fitter and material settings are
            // checked on each image.
            Assert.Same(picture, image.Texture);
            Assert.Equal(Shader.CameraPreviewName, image.Material!.Shader.Name);
            Assert.Equal((0f, 1f), (image.Material.GetFloat("_Rotation"), image.Material.GetFloat("_Scale")));
            var fitter = image.GetComponent<AspectRatioFitter>()!;
            Assert.Equal(AspectMode.HeightControlsWidth, fitter.Mode);
            Assert.Equal(768f / 576f, fitter.AspectRatio, 5);
        }

        cam.RemoveImage(first);
        Assert.Equal([second], ((WebCam)cam.Cam).Images);
        // Starting the camera must not leave an image with more than one fitter.
        Assert.Single(second.SceneObject.Components.OfType<AspectRatioFitter>());
    }

    /// <summary>
    /// A turn of 90 or 270 degrees swaps the sides, so 548 x 342 is shown with the ratio 342 / 548,
    /// about 0.62; at 180 it stays 548 / 342, about 1.60. Mirroring only turns the scale to -1.
    /// </summary>
    [Theory]
    [InlineData(90, false, 342f / 548f, 1f)]
    [InlineData(270, true, 342f / 548f, -1f)]
    [InlineData(180, true, 548f / 342f, -1f)]
    public void ARotatedOrMirroredWebcamTurnsItsPreviewAndInvertsTheRatioAtQuarterTurns(int angle, bool mirrored, float ratio, float scale)
    {
        CameraDevices.AddVirtual(Messi, rotationAngle: angle, verticallyMirrored: mirrored);
        var cam = Desktop();
        var image = NewImage("preview");
        cam.AddImage(image);

        cam.Start(true);
        Assert.True(loop.StepUntil(() => cam.HasDevice));

        // The angle is given in degrees and the shader value is in radians: 90 becomes about
        // 1.5708.
        Assert.Equal(angle * 3.1415927f / 180, image.Material!.GetFloat("_Rotation"), 5);
        Assert.Equal(scale, image.Material.GetFloat("_Scale"));
        Assert.Equal(ratio, image.GetComponent<AspectRatioFitter>()!.AspectRatio, 5);
    }

    [Fact]
    public void StopReleasesTheDeviceKeepsTheImagesAndAStartAfterItRunsAgain()
    {
        CameraDevices.AddVirtual(Vtest);
        var cam = Desktop();
        var image = NewImage("preview");
        cam.AddImage(image);
        cam.Start(true);
        Assert.True(loop.StepUntil(() => cam.HasDevice));
        // The process that delivers the frames is noted while the camera runs, so that its end can
        // be checked after the stop.
        int pid = ((WebCam)cam.Cam).Texture!.ProcessId!.Value;

        cam.Stop();

        Assert.False(cam.HasDevice);
        Assert.Equal((0, 0), (cam.Width, cam.Height));
        Assert.Empty(cam.Pixels32);
        // The process may take a moment to go after Stop has returned, hence the wait.
        Assert.True(Wait.Until(() => Processes.IsGone(pid), 10));
        Assert.Equal([image], ((WebCam)cam.Cam).Images);

        // The texture is cleared by hand, so the last assertion can hold only if the restart
        // assigned it anew.
        image.Texture = null;
        cam.Start(true);
        Assert.True(loop.StepUntil(() => cam.HasDevice));
        Assert.Same(((WebCam)cam.Cam).Texture!.Texture, image.Texture);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StopFreesTheFrameTextureOfTheVisit(bool desktop)
    {
        CameraDevices.AddVirtual(Vtest);
        var cam = desktop ? Desktop() : manager = new CamManager(false, Phone);
        var image = NewImage("preview");
        cam.AddImage(image);
        cam.Start(true);
        Assert.True(loop.StepUntil(() => cam.HasDevice));
        // The frame texture is kept in a variable because its disposal is checked after the stop,
        // whatever the image then shows.
        var frame = Assert.IsType<Texture2D>(image.Texture);

        cam.Stop();

        Assert.True(frame.IsDisposed);
        cam.Start(true);
        Assert.True(loop.StepUntil(() => cam.HasDevice));
        // A new start brings a texture of its own; the image must not be left on the disposed one.
        Assert.NotSame(frame, image.Texture);
        Assert.False(image.Texture!.IsDisposed);
    }

    [Fact]
    public void WithoutAnyDeviceTheStartSaysSoOnceAndWaitsUntilOneAppears()
    {
        var cam = Desktop();
        cam.Start(true);
        // Ten frames without a camera, but the log line may appear only once and not in each
        // frame.
        loop.Step(10);
        Assert.False(cam.HasDevice);
        Assert.Single(loop.Lines, l => l.StartsWith("No camera device", StringComparison.Ordinal));

        // The start is still pending, so a camera that turns up later is opened without a second
        // Start.
        CameraDevices.AddVirtual(Messi);

        Assert.True(loop.StepUntil(() => cam.HasDevice));
    }

    [Fact]
    public void AWebcamThatVanishesWhilePlayingLosesItsDeviceWithOneLine()
    {
        CameraDevices.AddVirtual(Vtest);
        var cam = Desktop();
        cam.Start(true);
        Assert.True(loop.StepUntil(() => cam.HasDevice));
        int pid = ((WebCam)cam.Cam).Texture!.ProcessId!.Value;

        // Killing the decoder stands for a pulled plug. The using block releases only this handle
        // to the process.
        using (var ffmpeg = Process.GetProcessById(pid)) ffmpeg.Kill();

        Assert.True(loop.StepUntil(() => !cam.HasDevice));
        Assert.True(Wait.Until(() => Processes.IsGone(pid), 10));
        var line = Assert.Single(loop.ExpectErrors());
        Assert.Contains("stopped delivering frames", line);
        // Stopping a camera that has already failed must not log a second error; the count after
        // it is still one.
        cam.Stop();
        Assert.Single(loop.Errors);
    }

    [Theory]
    [InlineData("not a video")]
    [InlineData("a node that is no device")]
    public void AWebcamThatCannotBeOpenedNeverHasADevice(string kind)
    {
        if (kind == "not a video")
        {
            var path = Path.Combine(dev, "notes.avi");
            File.WriteAllText(path, "not a video");
            CameraDevices.AddVirtual(path);
        }
        else
        {
            // An ordinary empty file with a device's name: it is found in the device folder but
            // cannot be opened as a camera.
            File.WriteAllText(Path.Combine(dev, "video0"), "");
        }
        var cam = Desktop();

        cam.Start(true);

        Assert.True(loop.StepUntil(() => loop.Errors.Count > 0));
        // A few more frames, in which a repeated attempt to open would show as a second error.
        loop.Step(5);
        Assert.False(cam.HasDevice);
        Assert.Contains("could not be opened", Assert.Single(loop.ExpectErrors()));
        cam.Stop();
    }

    [Fact]
    public void ThePluginPathWaitsForTheForeignThreadPermissionThenShowsThePreview()
    {
        CameraDevices.AddVirtual(Messi);
        // The permission state must be moved to the phone before the start; the constructor had
        // set it to the desktop.
        PermissionTool.Reset(Phone);
        var cam = manager = new CamManager(false, Phone);
        var image = NewImage("preview");
        cam.AddImage(image);

        cam.Start(true);
        // After two frames the question has been put to the phone, but its answer has not yet led
        // to a device.
        loop.Step(2);
        Assert.Contains("RequestCamera", phone.Calls);
        Assert.False(cam.HasDevice);

        Assert.True(loop.StepUntil(() => cam.HasDevice));
        Assert.True(PermissionTool.HasCamera);
        Assert.Contains("cam permission True", loop.Lines);
        Assert.Equal((548, 342), (cam.Width, cam.Height));
        Assert.NotNull(image.Texture);
        // Unlike the webcam route, the plugin route shows its texture without a preview material;
        // the fitter still gets the picture's ratio.
        Assert.Null(image.Material);
        Assert.Equal(548f / 342f, image.GetComponent<AspectRatioFitter>()!.AspectRatio, 5);

        cam.Stop();
        // HasDevice ends with the stop while the width stays at 548; on the webcam route the size
        // goes back to 0.
        Assert.False(cam.HasDevice);
        Assert.Equal(548, cam.Width);   // the preview stays after a stop
    }

    [Fact]
    public void ThePluginPathWithARefusedPermissionKeepsWaiting()
    {
        CameraDevices.AddVirtual(Messi);
        phone.CameraAnswer = PermissionAnswer.Denied;
        PermissionTool.Reset(Phone);
        var cam = manager = new CamManager(false, Phone);

        cam.Start(true);
        Assert.True(loop.StepUntil(() => phone.Calls.Contains("RequestCamera")));
        // The answer comes from another thread, so it is awaited first; the steps after it let the
        // main thread take it in.
        Assert.True(phone.WaitForAnswers(TimeSpan.FromSeconds(5)));
        loop.Step(20);

        Assert.False(cam.HasDevice);
        Assert.Contains("cam permission False", loop.Lines);
    }

    [Theory]
    [InlineData(false, true)]    // the one device faces the user; the back camera is asked for
    [InlineData(true, false)]
    public void ThePluginPathWithNoDeviceFacingThatWayOpensNothing(bool front, bool deviceFront)
    {
        CameraDevices.AddVirtual(Messi, frontFacing: deviceFront);
        // Permission is granted in advance, so a camera that does not open can only be due to the
        // direction it faces.
        phone.SetPermission(AndroidConstants.PermissionCamera, true);
        PermissionTool.Reset(Phone);
        var cam = manager = new CamManager(false, Phone);

        cam.Start(front);
        loop.Step(30);
        // This direction matches the device and would open it if the call were not ignored, which
        // makes the second check meaningful.
        cam.Start(!front);   // ignored: the first start is still held
        loop.Step(30);

        Assert.False(cam.HasDevice);
        Assert.Equal(0, cam.Width);
    }

    [Fact]
    public void WithoutAPluginTheNativeCamEndsSilently()
    {
        // With null as the plugin, Start has nothing to open: it must neither throw nor ever
        // report a device.
        var cam = new NativeCam(null);
        cam.Start(true);
        loop.Step(10);
        Assert.False(cam.HasDevice);
        Assert.Empty(cam.Pixels32);
    }

    /// <summary>
    /// Also stores the manager in the field, which is how Dispose finds it to stop.
    /// </summary>
    private CamManager Desktop() => manager = new CamManager(true, HostProfile.Desktop);

    private RawImage NewImage(string name) => loop.Host.Scene.Create(name).AddComponent<RawImage>();
}
