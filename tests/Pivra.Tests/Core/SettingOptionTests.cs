using Pivra.Cli;
using Pivra.Device;
using Pivra.Engine.Settings;
using Pivra.UI;

namespace Pivra.Tests.Core;

/// <summary>
/// The settings are read once, with the setting options of the command that runs: each such option given lands at
/// the command line's layer, one not given leaves the layers below.
/// </summary>
public sealed class SettingOptionTests
{
    public static TheoryData<string[], string, string?> Cases => new()
    {
        { ["tv", "--address", "127.0.0.9"], DeviceSettings.AddressKey, "127.0.0.9" },
        { ["link", "--mask", "255.255.0.0"], DeviceSettings.MaskKey, "255.255.0.0" },
        { ["update", "--host", "android-sim"], DeviceSettings.HostKey, "android-sim" },
        { ["preview", "MainPanel3", "--back-camera", "/tmp/back.png", "--address", "127.0.0.3"], CaptureOptions.BackCameraKey, "/tmp/back.png" },
        { ["camera", "--back-camera", "front"], CaptureOptions.BackCameraKey, "front" },
        { ["tv"], DeviceSettings.AddressKey, null },
        { ["camera", "--list"], CaptureOptions.BackCameraKey, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AGivenSettingOptionSetsItsKeyOverTheFiles(string[] args, string key, string? expected)
    {
        var root = new System.CommandLine.RootCommand
        {
            TvCommand.Create(), LinkCommand.Create(), UpdateCommand.Create(), PreviewCommand.Create(), CameraCommand.Create(),
        };
        var parsed = root.Parse(args);
        Assert.Empty(parsed.Errors);
        var settings = DeviceSettings.Load(SettingOption.Given(parsed));
        if (expected == null) Assert.NotEqual(SettingLayer.CommandLine, settings.LayerOf(key));
        else Assert.Equal((expected, SettingLayer.CommandLine), (settings.GetString(key), settings.LayerOf(key)));
    }
}
