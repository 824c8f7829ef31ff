using System.CommandLine;
using Pivra.Engine.Media;
using Pivra.Engine.Settings;

namespace Pivra.Cli;

/// <summary>
/// The command-line options of the capture devices: <c>--camera NAME|FILE</c> (a device to use, or a video or
/// image file played as a virtual camera), <c>--back-camera NAME|FILE</c> (the same for the camera facing away,
/// over the build setting "camera.back") and <c>--microphone tone|FILE</c> (a virtual microphone).
/// </summary>
internal sealed class CaptureOptions
{
    /// <summary>The set-up's sample video of people walking: the camera of a machine that has none.</summary>
    public const string SampleVideo = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";

    /// <summary>Key of the build setting naming the back camera (PIVRA_CAMERA_BACK in the environment); empty for none.</summary>
    public const string BackCameraKey = "camera.back";

    // The virtual device that --camera made, which the back camera must not turn away from the user.
    private string? frontName;

    /// <summary>The camera option.</summary>
    public Option<string?> Camera { get; } = new("--camera") { Description = "The camera: a device name, or a video or image file played as one", HelpName = "NAME|FILE" };

    /// <summary>The back camera option.</summary>
    public SettingOption BackCamera { get; } = new("--back-camera", BackCameraKey)
    {
        Description = "The back camera (the QR scan page's): a device name, or a video or image file played as one; overrides the setting camera.back",
        HelpName = "NAME|FILE",
    };

    /// <summary>The microphone option.</summary>
    public Option<string?> Microphone { get; } = new("--microphone") { Description = "A virtual microphone: \"tone\" or a sound file" };

    /// <summary>Adds the options to a command.</summary>
    public void AddTo(Command command)
    {
        command.Add(Camera);
        command.Add(BackCamera);
        command.Add(Microphone);
    }

    /// <summary>
    /// A first run on a machine without a camera still shows people: with no camera asked for and none facing the user
    /// found (a back camera does not count, nor a webcam on the simulated phone, whose plug-in serves only the
    /// virtual devices), the sample video plays as the camera, and one log line says so.
    /// </summary>
    public void UseSampleWhenNoCamera(ParseResult result)
    {
        bool webcamsServed = Engine.Platform.PlatformInfo.IsDesktop;
        if (result.GetValue(Camera) != null || !File.Exists(SampleVideo)
            || CameraDevices.List().Any(d => d.IsFrontFacing && (webcamsServed || d.Kind != CameraDeviceKind.Webcam))) return;
        CameraDevices.AddVirtual(SampleVideo);
        Engine.Diagnostics.Log.Info($"No camera found: the sample video {SampleVideo} plays as the camera (--camera picks another).");
    }

    /// <summary>
    /// Applies the options given, and the back camera of the app's settings (which hold <c>--back-camera</c>, see
    /// <see cref="SettingOption"/>); returns an error text when a camera names neither a device nor a file.
    /// </summary>
    public string? Apply(ParseResult result, BuildSettings settings) => ApplyFront(result) ?? ApplyBack(settings);

    private string? ApplyBack(BuildSettings settings)
    {
        string back = settings.GetString(BackCameraKey).Trim();
        if (back.Length == 0) return null;
        var named = Listed(back);
        if (named != null && (named.Kind == CameraDeviceKind.Webcam || named.Name != frontName))
            return CameraDevices.MarkBackFacing(named.Name) ? null : $"no camera named \"{back}\" for the back camera";
        var source = named?.Source ?? back;
        if (!File.Exists(source)) return $"no camera or file named \"{back}\" for the back camera";
        // The front camera keeps its picture when the back one is the same file, or one of the same name.
        var name = Path.GetFileName(Path.GetFullPath(source));
        if (name == frontName) name += " (back)";
        CameraDevices.AddVirtual(source, name, frontFacing: false);
        return null;
    }

    private string? ApplyFront(ParseResult result)
    {
        if (result.GetValue(Microphone) is { } microphone)
        {
            if (Engine.Media.Microphone.SourceProblem(microphone) is { } problem)
                return $"--microphone \"{microphone}\": {problem}";
            Engine.Media.Microphone.VirtualSource = microphone;
        }
        if (result.GetValue(Camera) is not { } camera) return null;
        var device = Choose(camera);
        if (device == null) return $"no camera or file named \"{camera}\"";
        CameraDevices.Preferred = device.Name;
        if (device.Kind != CameraDeviceKind.Webcam) frontName = device.Name;
        return null;
    }

    /// <summary>
    /// The camera a user names: a listed webcam (by name or by its node), else a file, which becomes a virtual
    /// device, else a listed device of that name; null when there is none.
    /// </summary>
    public static CameraDevice? Choose(string camera) =>
        ListedWebcam(camera) ?? (File.Exists(camera) ? CameraDevices.AddVirtual(camera) : CameraDevices.Find(camera));

    private static CameraDevice? Listed(string camera) => ListedWebcam(camera) ?? CameraDevices.Find(camera);

    // A V4L2 node is a file too; read as a video file it gives no picture, so a webcam is looked for first.
    private static CameraDevice? ListedWebcam(string camera)
    {
        var node = Path.GetFullPath(camera);
        return CameraDevices.List().FirstOrDefault(d => d.Kind == CameraDeviceKind.Webcam && (d.Name == camera || d.Source == node));
    }
}
