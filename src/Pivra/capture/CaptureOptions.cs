using System.CommandLine;
using Pivra.Engine.Media;

namespace Pivra.Capture;

/// <summary>
/// The command-line options of the capture devices: <c>--camera NAME|FILE</c> (a device to use, or a video or
/// image file played as a virtual camera) and <c>--microphone tone|FILE</c> (a virtual microphone).
/// </summary>
internal sealed class CaptureOptions
{
    /// <summary>The set-up's sample video of people walking: the camera of a machine that has none.</summary>
    public const string SampleVideo = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";

    /// <summary>The camera option.</summary>
    public Option<string?> Camera { get; } = new("--camera") { Description = "The camera: a device name, or a video or image file played as one" };

    /// <summary>The microphone option.</summary>
    public Option<string?> Microphone { get; } = new("--microphone") { Description = "A virtual microphone: \"tone\" or a sound file" };

    /// <summary>Adds both options to a command.</summary>
    public void AddTo(Command command)
    {
        command.Add(Camera);
        command.Add(Microphone);
    }

    /// <summary>
    /// A first run on a machine without a camera still shows people: with no camera asked for and none found, the
    /// sample video plays as the camera, and one log line says so.
    /// </summary>
    public void UseSampleWhenNoCamera(ParseResult result)
    {
        if (result.GetValue(Camera) != null || CameraDevices.List().Count > 0 || !File.Exists(SampleVideo)) return;
        CameraDevices.AddVirtual(SampleVideo);
        Engine.Diagnostics.Log.Info($"No camera found: the sample video {SampleVideo} plays as the camera (--camera picks another).");
    }

    /// <summary>Applies the options given; returns an error text when the camera names neither a device nor a file.</summary>
    public string? Apply(ParseResult result)
    {
        if (result.GetValue(Microphone) is { } microphone)
        {
            if (microphone != Engine.Media.Microphone.Tone && !File.Exists(microphone))
                return $"no sound file \"{microphone}\" for the microphone";
            Engine.Media.Microphone.VirtualSource = microphone;
        }
        if (result.GetValue(Camera) is not { } camera) return null;
        var device = File.Exists(camera) ? CameraDevices.AddVirtual(camera) : CameraDevices.Find(camera);
        if (device == null) return $"no camera or file named \"{camera}\"";
        CameraDevices.Preferred = device.Name;
        return null;
    }
}
