/*
 * Applies a settings file with overrides and checks what it does to the cameras and the
 * microphone. Both keep their setup in static state, so Dispose resets it for the tests that
 * follow.
 */
using Pivra.Engine.Media;
using Pivra.Engine.Settings;

namespace Pivra.Engine.Tests.Media;

public sealed class MediaSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pivra-settings-").FullName;

    public MediaSettingsTests()
    {
        CameraDevices.DeviceFolder = folder;
        CameraDevices.ClearVirtual();
    }

    public void Dispose()
    {
        CameraDevices.DeviceFolder = "/dev";
        CameraDevices.ClearVirtual();
        CameraDevices.SetBackFacing([]);
        Microphone.VirtualSource = null;
        Directory.Delete(folder, true);
    }

    [Fact]
    public void TheSettingsAddVirtualCamerasMarkBackFacingWebcamsAndPickTheMicrophone()
    {
        File.WriteAllText(Path.Combine(folder, "video0"), "");
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, """{ "camera": { "files": "/tmp/a.avi; /tmp/b.png", "backFacing": "/x" } }""");
        // These values win over the file: backFacing is "/x" there, yet video0 is expected to face
        // away. A dotted key reaches into a nested object.
        var settings = BuildSettings.Load(file, new Dictionary<string, string>
        {
            ["microphone"] = "tone",
            ["camera.backFacing"] = Path.Combine(folder, "video0"),
        });

        MediaSettings.Apply(settings);

        var list = CameraDevices.List();
        // The file list is split at the semicolon and trimmed, and virtual cameras come before the
        // webcam.
        Assert.Equal(["a.avi", "b.png", Path.Combine(folder, "video0")], list.Select(d => d.Name));
        Assert.Equal([true, true, false], list.Select(d => d.IsFrontFacing));
        Assert.Equal(Microphone.Tone, Microphone.VirtualSource);
    }
}
