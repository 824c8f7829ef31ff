/*
 * Checks which codes the scanner accepts and how often it announces them. Show plays a saved
 * picture as the back camera, the loop steps frames through the scanner, and an accepted code
 * reaches the announced list through the QRChecked message on the bus. Accepting a code also stops
 * the scanner, so another announcement needs another Start.
 */
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Media;

namespace Pivra.Tests.Capture;

/// <summary>
/// The scanner on the desktop camera path: photo-like pictures of codes played as the back camera, decoded frame by
/// frame, and what is announced on the bus.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class QRScanerTests : IDisposable
{
    private readonly CaptureLoop loop = new();
    private readonly CodePhotos photos = new();
    private readonly Messenger bus = new();
    private readonly CamManager cam = new(true, HostProfile.Desktop);
    private readonly QRScaner scanner;
    private readonly List<string[]> announced = [];

    public QRScanerTests()
    {
        // Cameras and permissions are static, so both are put into a known state before the
        // scanner is made.
        CameraDevices.ClearVirtual();
        PermissionTool.Reset(HostProfile.Desktop);
        scanner = new QRScaner(() => cam, () => bus);
        bus.Add<string[]>(QRScaner.QRChecked, fields => announced.Add(fields));
    }

    public void Dispose()
    {
        // The scanner stops before the camera it reads, and the camera before the photos it plays
        // are disposed.
        scanner.Stop();
        cam.Stop();
        CameraDevices.ClearVirtual();
        PermissionTool.Reset();
        photos.Dispose();
        loop.Dispose();
    }

    // Plays the picture as the back camera (restarting the camera) and waits for its first frame.
    private void Show(string file)
    {
        cam.Stop();
        CameraDevices.ClearVirtual();
        CameraDevices.AddVirtual(file, "back", frontFacing: false);
        cam.Start(false);
        // Frames must be stepped for the camera to come up, so this waits for the device rather
        // than assuming it after Start.
        Assert.True(loop.StepUntil(() => cam.HasDevice));
    }

    [Theory]
    [InlineData("vetu:192.168.1.20&8080&a&b&c", new[] { "192.168.1.20", "8080", "a", "b", "c" })]
    [InlineData("vetu:", new[] { "" })]
    [InlineData("vetu:1.2.3.4&&x&", new[] { "1.2.3.4", "", "x", "" })]
    [InlineData("vetu:1.2.3.4&5:more:text", new[] { "1.2.3.4", "5" })]
    public void A_code_of_the_family_is_announced_once_with_its_fields_and_the_scanner_stops(string text, string[] fields)
    {
        Show(photos.Save("code", text));
        scanner.Start();
        Assert.True(loop.StepUntil(() => announced.Count > 0, 5));

        Assert.Equal(fields, Assert.Single(announced));
        Assert.Equal(fields, scanner.parms);
        Assert.False(scanner.Scanning);
        // The code is still in view, so these extra frames would announce it again if the scanner
        // had not stopped.
        loop.Step(10);
        Assert.Single(announced);
    }

    [Fact]
    public void Codes_of_another_tag_or_without_a_colon_are_ignored_while_scanning_goes_on()
    {
        // Started once, before any camera plays; the same scan has to survive each camera restart
        // in Show.
        scanner.Start();
        foreach (var other in new[] { "tavo:1.2.3.4&5", "vetu1.2.3.4&5", "VETU:1.2.3.4&5" })
        {
            Show(photos.Save("other", other));
            // Both views of the frame are read within a few frames; none of these is of the family.
            loop.Step(6);
            Assert.Empty(announced);
            Assert.True(scanner.Scanning);
        }
        Show(photos.Save("ours", "vetu:10.0.0.7&20002&d&p&r"));
        Assert.True(loop.StepUntil(() => announced.Count > 0, 5));
        Assert.Equal(["10.0.0.7", "20002", "d", "p", "r"], announced[0]);
    }

    [Fact]
    public void After_an_accepted_code_only_a_new_start_announces_again_and_stop_is_harmless_when_stopped()
    {
        Show(photos.Save("code", "vetu:127.0.0.10&20002&d&p&r"));
        // A Stop before any Start must do no harm, and the doubled Start must not lead to two
        // announcements.
        scanner.Stop();
        scanner.Start();
        scanner.Start();
        Assert.True(loop.StepUntil(() => announced.Count > 0, 5));
        loop.Step(20);
        Assert.Single(announced);
        scanner.Stop();

        // The same picture is still playing, so the second announcement comes from the new Start
        // and not from a new code.
        scanner.Start();
        Assert.True(loop.StepUntil(() => announced.Count > 1, 5));
        loop.Step(5);
        Assert.Equal(2, announced.Count);
    }

    [Fact]
    public void Without_a_camera_picture_nothing_is_decoded_or_announced()
    {
        // Show is not called, so the camera has no picture; the scanner has to keep waiting rather
        // than fail or stop.
        scanner.Start();
        loop.Step(5);
        Assert.Empty(announced);
        Assert.True(scanner.Scanning);
    }
}
