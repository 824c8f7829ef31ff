/*
 * Checks how the camera and microphone options, and the setting behind the back camera, turn into
 * capture devices. Apply parses a command line and applies it to the static CameraDevices and
 * Microphone, and the tests then look devices up or start a CamManager to see which one it picks.
 * Temporary folders replace the device and sysfs folders, so real hardware does not show up. Since
 * all this is process-wide, the constructor clears it and Dispose restores it.
 */
using System.CommandLine;
using Pivra.Capture;
using Pivra.Cli;
using Pivra.Device;
using Pivra.Engine.Media;

namespace Pivra.Tests.Capture;

/// <summary>The camera options: <c>--back-camera</c> over its setting, beside <c>--camera</c>, as the desktop camera path then picks them.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class CaptureOptionsTests : IDisposable
{
    private const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    private const string Vtest = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";
    private const string Variable = "PIVRA_CAMERA_BACK";
    private readonly string dev = Directory.CreateTempSubdirectory("pivra-dev-").FullName;
    private readonly string sysfs = Directory.CreateTempSubdirectory("pivra-sysfs-").FullName;

    public CaptureOptionsTests()
    {
        CameraDevices.DeviceFolder = dev;
        CameraDevices.SysfsFolder = sysfs;
        CameraDevices.ClearVirtual();
        CameraDevices.SetBackFacing([]);
        PermissionTool.Reset(HostProfile.Desktop);
    }

    public void Dispose()
    {
        // Null removes the variable, so a back camera set by one test does not reach the next.
        Environment.SetEnvironmentVariable(Variable, null);
        CameraDevices.DeviceFolder = "/dev";
        CameraDevices.SysfsFolder = "/sys/class/video4linux";
        CameraDevices.Preferred = null;
        CameraDevices.ClearVirtual();
        CameraDevices.SetBackFacing([]);
        PermissionTool.Reset();
        Microphone.VirtualSource = null;
        Directory.Delete(dev, true);
        Directory.Delete(sysfs, true);
    }

    /// <summary>
    /// Gives null on success and the error text otherwise. Parsing itself must succeed, so an error
    /// returned here comes from applying the options. Settings are loaded anew on each call, so a
    /// variable set just before counts.
    /// </summary>
    private static string? Apply(params string[] args)
    {
        var options = new CaptureOptions();
        var root = new RootCommand();
        options.AddTo(root);
        var parsed = root.Parse(args);
        Assert.Empty(parsed.Errors);
        return options.Apply(parsed, DeviceSettings.Load(SettingOption.Given(parsed)));
    }

    /// <summary>
    /// Has three outcomes: true for a front camera, false for a back camera and null when no device
    /// has that name.
    /// </summary>
    private static bool? FacesUser(string name) => CameraDevices.Find(name)?.IsFrontFacing;

    [Fact]
    public void A_file_plays_as_the_back_camera_and_the_front_camera_stays_the_one_named_for_it()
    {
        Assert.Null(Apply("--camera", Vtest, "--back-camera", Messi));
        Assert.Equal(true, FacesUser("vtest.avi"));
        Assert.Equal(false, FacesUser("messi5.jpg"));

        using var loop = new CaptureLoop();
        var cam = new CamManager(true, HostProfile.Desktop);
        try
        {
            // Runs back first, then front, on one manager, so the second start also shows that the
            // first device was let go.
            foreach (var (front, expected) in new[] { (false, "messi5.jpg"), (true, "vtest.avi") })
            {
                cam.Start(front);
                Assert.True(loop.StepUntil(() => cam.HasDevice));
                Assert.Equal(expected, ((WebCam)cam.Cam).Texture!.DeviceName);
                cam.Stop();
            }
        }
        finally
        {
            // Stops the camera even after a failed check, before the loop declared above is
            // disposed at the end of the method.
            cam.Stop();
        }
    }

    /// <summary>
    /// Both files are called people.jpg, so the name cannot tell the cameras apart. The rows cover
    /// one shared path, two paths with the same file name, and a back camera given by the bare name
    /// of the front one.
    /// </summary>
    [Theory]
    [InlineData("same file", "same file")]
    [InlineData("folder a", "folder b")]
    [InlineData("same file", "by the front camera's name")]
    public void A_back_camera_of_the_front_camera_s_file_or_file_name_leaves_the_front_camera_its_picture(string frontFolder, string backFolder)
    {
        var front = Path.Combine(dev, frontFolder, "people.jpg");
        var back = Path.Combine(dev, backFolder, "people.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(front)!);
        File.Copy(Messi, front);
        if (backFolder == "by the front camera's name") back = "people.jpg";
        else if (back != front)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(back)!);
            File.Copy(Vtest, back);
        }
        // The bare name leads to the front camera's file, so that file is the expected source for
        // both facings in that row.
        string backSource = back == "people.jpg" ? front : back;

        Assert.Null(Apply("--camera", front, "--back-camera", back));

        using var loop = new CaptureLoop();
        var cam = new CamManager(true, HostProfile.Desktop);
        try
        {
            foreach (var (facing, expected) in new[] { (true, front), (false, backSource) })
            {
                cam.Start(facing);
                Assert.True(loop.StepUntil(() => cam.HasDevice));
                var device = ((WebCam)cam.Cam).Texture!.Device!;
                // Compares facing and source together, as a device with the right file could still
                // face the wrong way.
                Assert.Equal((facing, expected), (device.IsFrontFacing, device.Source));
                cam.Stop();
            }
        }
        finally
        {
            cam.Stop();
        }
    }

    [Theory]
    [InlineData("--camera", true)]
    [InlineData("--back-camera", false)]
    public void A_webcam_given_by_its_node_stays_a_webcam(string option, bool facesUser)
    {
        var node = Path.Combine(dev, "video0");
        File.WriteAllText(node, "");
        Directory.CreateDirectory(Path.Combine(sysfs, "video0"));
        // The device name is read from this sysfs file. The line break at its end must not become
        // part of the name.
        File.WriteAllText(Path.Combine(sysfs, "video0", "name"), "Test Cam\n");

        Assert.Null(Apply(option, node));

        // A node is an ordinary file here, yet it must not be added a second time as a file
        // camera, hence exactly one device.
        var device = Assert.Single(CameraDevices.List());
        Assert.Equal(("Test Cam", CameraDeviceKind.Webcam, node, facesUser), (device.Name, device.Kind, device.Source, device.IsFrontFacing));
    }

    [Fact]
    public void A_name_turns_that_device_away_from_the_user_whether_webcam_or_virtual()
    {
        File.WriteAllText(Path.Combine(dev, "video0"), "");
        File.WriteAllText(Path.Combine(dev, "video1"), "");
        var webcam = Path.Combine(dev, "video1");
        CameraDevices.AddVirtual(Messi, "rear picture");

        // This webcam has no sysfs name, so its path is its name. Only video1 turns, and video0
        // keeps facing the user.
        Assert.Null(Apply("--back-camera", webcam));
        Assert.Equal(false, FacesUser(webcam));
        Assert.Equal(true, FacesUser(Path.Combine(dev, "video0")));

        Assert.Null(Apply("--back-camera", "rear picture"));
        Assert.Equal(false, FacesUser("rear picture"));
        Assert.Equal(Messi, CameraDevices.Find("rear picture")!.Source);
    }

    [Fact]
    public void The_setting_names_the_back_camera_unless_the_option_does()
    {
        Environment.SetEnvironmentVariable(Variable, Messi);
        Assert.Null(Apply());
        Assert.Equal(false, FacesUser("messi5.jpg"));

        // Removes the camera added by the first call, which would otherwise still be found below.
        CameraDevices.ClearVirtual();
        Assert.Null(Apply("--back-camera", Vtest));
        Assert.Equal(false, FacesUser("vtest.avi"));
        // Null rather than false: with the option given, the camera from the setting is not added
        // at all.
        Assert.Null(FacesUser("messi5.jpg"));
    }

    [Theory]
    [InlineData("--back-camera", "no such camera")]
    [InlineData("--camera", "no such camera")]
    public void A_camera_that_is_neither_a_device_nor_a_file_is_an_error_naming_it(string option, string value)
    {
        var error = Apply(option, value);
        Assert.NotNull(error);
        Assert.Contains($"\"{value}\"", error);
        // A rejected value must leave no half-added device behind.
        Assert.Empty(CameraDevices.List());
    }

    [Fact]
    public void Without_option_or_setting_no_camera_is_added() => Assert.Null(Apply());

    // The microphone files live beside the fake device nodes; "beep" is a short sound, "text" a text file.
    private string MicrophoneFile(string source)
    {
        // For "missing" only the path is made and no file is written.
        var path = Path.Combine(dev, source + (source == "beep" ? ".wav" : ".avi"));
        if (source == "text") File.WriteAllText(path, "not a video\n");
        if (source == "beep")
        {
            using var make = System.Diagnostics.Process.Start("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", "sine=frequency=1000:duration=0.3", path])!;
            // The sound file must be complete before the option reads it.
            make.WaitForExit(30000);
        }
        return path;
    }

    [Theory]
    [InlineData("tone", null)]
    [InlineData("beep", null)]
    [InlineData("text", "not a file FFmpeg can read (")]
    [InlineData(Vtest, "it has no sound track")]
    [InlineData("folder", "a folder, not a sound file")]
    [InlineData("missing", "no such file")]
    public void A_microphone_that_cannot_be_recorded_from_is_an_error_naming_it_at_start(string source, string? problem)
    {
        // The tone and the video pass through unchanged and "folder" becomes the device folder.
        // The others become file paths, so "beep" gives beep.wav in that folder.
        var value = source switch { "tone" or Vtest => source, "folder" => dev, _ => MicrophoneFile(source) };
        var error = Apply("--microphone", value);
        if (problem == null)
        {
            Assert.Null(error);
            Assert.Equal(value, Microphone.VirtualSource);
        }
        else
        {
            // Only the start is compared, because the row for the text file ends at an open
            // bracket with more text to follow.
            Assert.StartsWith($"--microphone \"{value}\": {problem}", error);
            // A refused file must not be left set as the microphone source.
            Assert.Null(Microphone.VirtualSource);
        }
    }

    [Fact]
    public void The_app_refuses_a_microphone_file_without_sound_in_one_line_before_any_window()
    {
        // Runs the program as its own process, with DISPLAY passed as null so that it has no
        // display to open a window on. Exit code 2 with a single error line shows that the option
        // was refused first.
        var (code, _, err) = PivraProcess.Run(["--microphone", MicrophoneFile("text"), "--screenshot", Path.Combine(dev, "x.png")],
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(2, code);
        Assert.StartsWith("[error] pivra: --microphone", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
