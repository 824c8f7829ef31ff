/*
 * Checks how CameraDevices finds, names and orders cameras, with two temporary folders standing in
 * for /dev and /sys/class/video4linux. The folders, virtual devices and back-facing names are
 * static state, so the constructor sets or empties them and Dispose puts the system paths back. A
 * test makes a webcam by writing an empty videoN file into dev, and may name it with Card, which
 * writes into sys.
 */
using Pivra.Engine.Media;

namespace Pivra.Engine.Tests.Media;

public sealed class CameraDevicesTests : IDisposable
{
    private readonly string dev = Directory.CreateTempSubdirectory("pivra-dev-").FullName;
    private readonly string sys = Directory.CreateTempSubdirectory("pivra-sys-").FullName;

    public CameraDevicesTests()
    {
        CameraDevices.DeviceFolder = dev;
        CameraDevices.SysfsFolder = sys;
        CameraDevices.ClearVirtual();
        CameraDevices.SetBackFacing([]);
    }

    public void Dispose()
    {
        CameraDevices.DeviceFolder = "/dev";
        CameraDevices.SysfsFolder = "/sys/class/video4linux";
        CameraDevices.ClearVirtual();
        CameraDevices.SetBackFacing([]);
        Directory.Delete(dev, true);
        Directory.Delete(sys, true);
    }

    [Fact]
    public void ListsVideoNodesInNumberOrderNamedByTheirCard()
    {
        // Only "video" followed by nothing but digits counts, so videoX, vbi0 and video1x must not
        // be listed. The order is by number: a plain text sort would put video10 before video2.
        foreach (var node in new[] { "video10", "video2", "video0", "videoX", "vbi0", "video1x" })
            File.WriteAllText(Path.Combine(dev, node), "");
        Card(0, "HD Webcam\n");
        Card(2, "HD Webcam");

        var list = CameraDevices.List();

        // The second card of the same name gets its node name added, and video10, which has no
        // card, is named by its path. The line break after the first card's name must be trimmed.
        Assert.Equal(["HD Webcam", "HD Webcam (video2)", Path.Combine(dev, "video10")], list.Select(d => d.Name));
        Assert.Equal([Path.Combine(dev, "video0"), Path.Combine(dev, "video2"), Path.Combine(dev, "video10")], list.Select(d => d.Source));
        Assert.All(list, d => Assert.Equal(CameraDeviceKind.Webcam, d.Kind));
        Assert.All(list, d => Assert.True(d.IsFrontFacing));
    }

    [Fact]
    public void WebcamsNamedBackFacingInTheSettingsFaceAway()
    {
        File.WriteAllText(Path.Combine(dev, "video0"), "");
        File.WriteAllText(Path.Combine(dev, "video1"), "");
        Card(1, "Rear");
        CameraDevices.SetBackFacing(["Rear"]);

        var list = CameraDevices.List();

        // video0 has no card, so its name is its path, which does not match "Rear".
        Assert.True(list[0].IsFrontFacing);
        Assert.False(list[1].IsFrontFacing);
    }

    [Theory]
    [InlineData("clip.avi", CameraDeviceKind.VideoFile)]
    [InlineData("clip.MP4", CameraDeviceKind.VideoFile)]
    [InlineData("photo.JPG", CameraDeviceKind.StillImage)]
    [InlineData("photo.png", CameraDeviceKind.StillImage)]
    public void VirtualDevicesComeFirstAndAreToldByExtension(string file, CameraDeviceKind kind)
    {
        File.WriteAllText(Path.Combine(dev, "video0"), "");

        // The file is never created: kind and default name come from the path alone, and the
        // extension's case does not matter.
        var added = CameraDevices.AddVirtual(Path.Combine(sys, file));

        var list = CameraDevices.List();
        Assert.Equal(2, list.Count);
        Assert.Same(added, list[0]);
        Assert.Equal(file, added.Name);
        Assert.Equal(kind, added.Kind);
        Assert.True(added.IsFrontFacing);
    }

    [Fact]
    public void AVirtualDeviceOfTheSameNameIsReplaced()
    {
        CameraDevices.AddVirtual("/tmp/a.avi", "cam");
        CameraDevices.AddVirtual("/tmp/b.avi", "cam", frontFacing: false, rotationAngle: 90);

        // The device folder is empty here, so a single entry proves that the second call replaced
        // the first.
        var only = Assert.Single(CameraDevices.List());
        Assert.Equal("/tmp/b.avi", only.Source);
        Assert.False(only.IsFrontFacing);
        Assert.Equal(90, only.RotationAngle);
        Assert.Same(only, CameraDevices.Find("cam"));
        Assert.Null(CameraDevices.Find("other"));
    }

    [Fact]
    public void ARotationOffTheQuarterTurnsIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraDevices.AddVirtual("/tmp/a.avi", rotationAngle: 45));

    /// <summary>
    /// Writes the card name where sysfs keeps it, in videoN/name. The node in dev has to be made
    /// separately.
    /// </summary>
    private void Card(int number, string name)
    {
        Directory.CreateDirectory(Path.Combine(sys, "video" + number));
        File.WriteAllText(Path.Combine(sys, "video" + number, "name"), name);
    }
}
