using Pivra.Engine.Settings;

namespace Pivra.Engine.Media;

/// <summary>
/// The media keys of the build settings: "camera.files" (video or image files made virtual cameras, separated by
/// ';'), "camera.backFacing" (names of webcams that face away from the user, separated by ';') and "microphone"
/// ("tone" or a sound file as a virtual microphone). Missing keys change nothing.
/// </summary>
public static class MediaSettings
{
    /// <summary>Applies the media keys of the settings.</summary>
    public static void Apply(BuildSettings settings)
    {
        foreach (var file in List(settings.GetString("camera.files"))) CameraDevices.AddVirtual(file);
        if (settings.Has("camera.backFacing")) CameraDevices.SetBackFacing(List(settings.GetString("camera.backFacing")));
        var microphone = settings.GetString("microphone").Trim();
        if (microphone.Length > 0) Microphone.VirtualSource = microphone;
    }

    private static IEnumerable<string> List(string value) =>
        value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
