/*
 * Runs the TV receiver's window inside the test process and checks its output in three ways:
 * decoding the QR texture directly, reading pixels of a screenshot, and passing a screenshot
 * through the camera and scanner code. Build puts server, receiver and view on one scene object,
 * and the tests then drive the frames by hand. Each test calls the server's Release in a finally
 * block, so a failed assertion does not skip it.
 */
using System.Numerics;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;
using Pivra.Engine.UI;
using Pivra.Net;
using Pivra.Tests.Capture;
using Pivra.Tv;
using ZXing;

namespace Pivra.Tests.Net;

/// <summary>The receiver window: its QR code reads back, and a phone's joints are drawn where they belong.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class TvViewTests
{
    private static (NetServer Server, TvReceiver Receiver) Build(GameHost host, int tvPort, int phonePort)
    {
        var obj = host.Scene.Create("NetServer");
        var server = obj.AddComponent<NetServer>();
        server.Address = "127.0.0.2";
        server.UdpPort = tvPort;
        server.PhonePort = phonePort;
        // Port 0 leaves the choice of TCP port to the system, so no fixed number has to be free on
        // the machine.
        server.TcpPorts = [0];
        var receiver = obj.AddComponent<TvReceiver>();
        obj.AddComponent<TvView>();
        return (server, receiver);
    }

    /// <summary>
    /// Gives null when ZXing finds no code, so the caller's comparison fails with a readable
    /// message. The pixels go over as four bytes each in RGBA order, so the texture must have that
    /// layout.
    /// </summary>
    private static string? Decode(Texture2D texture)
    {
        var source = new RGBLuminanceSource(texture.Pixels.ToArray(), texture.Width, texture.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        // The code is drawn, not photographed: without PureBarcode ZXing's finder misses about 1 in 100 clean codes.
        var reader = new BarcodeReaderGeneric();
        reader.Options.PureBarcode = true;
        return reader.Decode(source)?.Text;
    }

    [Fact]
    public void The_QR_code_reads_back_as_address_port_and_ids()
    {
        using var host = new HeadlessHost();
        var (server, receiver) = Build(host, FreePort.Udp(), FreePort.Udp());
        host.Step(2);
        try
        {
            var qr = host.Scene.Find("NetServer/TvCanvas/info/qr")!.GetComponent<RawImage>()!;
            var text = Decode((Texture2D)qr.Texture!);
            Assert.Equal($"vetu:127.0.0.2&{server.Port}&{receiver.Identity.DeviceId}&{receiver.Identity.PlayerId}&{receiver.Identity.RuntimeId}", text);
            // The comparison above would still pass if an id contained '&', but the text would
            // then split into six or more fields and a reader could not tell them apart.
            Assert.Equal(5, text!.Split('&').Length);
        }
        finally
        {
            server.Release();
        }
    }

    [Fact]
    public void A_phones_joints_are_drawn_in_the_window_with_the_second_person_hidden_when_absent()
    {
        int tvPort = FreePort.Udp();
        using var phone = new UdpPeer("127.0.0.1");
        using var host = new WindowHost(new WindowHostOptions { Audio = false, TargetFps = 0, VSync = false, Width = 1280, Height = 720 });
        var (server, _) = Build(host, tvPort, phone.Port);
        var info = new SkeletonMsgInfo { num = 1 };
        // Coordinates lie in pairs, at 2k and 2k + 1: joint 3 fills entries 6 and 7.
        for (int k = 0; k < SkeletonMsgInfo.JointCount; k++)
        {
            info.pointsArray[2 * k] = 180; // every joint of person 0 at the frame's centre, so the dot there is lit
            info.pointsArray[2 * k + 1] = 320;
        }
        string shot = Path.Combine(Path.GetTempPath(), $"pivra-tv-{Environment.ProcessId}.png");
        try
        {
            // A frame runs before the send to let the server start, since a datagram sent to a
            // port that nobody has bound is lost.
            host.RunFrame(1 / 60.0);
            phone.Send(info.ToMessage(), tvPort, "127.0.0.2");
            var slot = host.Scene.Find("NetServer/TvCanvas/views/slot0")!;
            // The condition itself runs the frames: without them the window would not advance
            // while waiting. The wait ends after 5 seconds, the default of Wait.Until.
            Assert.True(Wait.Until(() =>
            {
                host.RunFrame(1 / 60.0);
                return slot.ActiveSelf && slot.Find("person0")!.ActiveSelf;
            }));
            Assert.False(slot.Find("person1")!.ActiveSelf);
            // The sent point (180, 320) is the middle of the frame, so its offset from the middle
            // must be exactly zero.
            Assert.Equal(Vector2.Zero, slot.Find("person0/joint3")!.Transform.AnchoredPosition);

            host.RunFrame(1 / 60.0);
            host.SaveScreenshot(shot);
            // Resources finds files by name without extension under its root, so the root is moved
            // to the folder of the screenshot.
            Resources.Root = Path.GetDirectoryName(shot)!;
            var picture = Resources.Load<Texture2D>(Path.GetFileNameWithoutExtension(shot));
            // The slot's centre on screen: views span 32 % to 100 % of the width, slot 0 sits at a quarter of it, 30 units low.
            float scale = 720f / 1080f;
            // With these numbers cx is 0.49 * 1280 = 627 and cy is 360 + 20 = 380.
            int cx = (int)((0.32f + 0.68f * 0.25f) * 1280), cy = (int)(360 + 30 * scale);
            var centre = picture.GetPixel(cx, cy);
            Assert.True(centre.R > 0.9f && centre.G > 0.8f && centre.B < 0.2f, $"expected a yellow joint at ({cx}, {cy}), got {centre}");
            // 200 pixels lower is clear of the dot but still inside the slot's frame, which shows
            // that the yellow belongs to the joint and not to the whole slot.
            var frame = picture.GetPixel(cx, cy + 200);
            Assert.True(frame.B > frame.R && frame.R < 0.3f, $"expected the frame's dark blue below it, got {frame}");
        }
        finally
        {
            server.Release();
            File.Delete(shot);
        }
    }

    [Fact]
    public void The_code_the_window_draws_is_read_by_the_scanner_from_a_photo_of_the_window()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"pivra-tv-qr-{Environment.ProcessId}.png");
        string photo = Path.Combine(Path.GetTempPath(), $"pivra-tv-photo-{Environment.ProcessId}.png");
        string expected;
        using (var window = new WindowHost(new WindowHostOptions { Audio = false, TargetFps = 0, VSync = false, Width = 1280, Height = 720 }))
        {
            var (server, receiver) = Build(window, FreePort.Udp(), FreePort.Udp());
            try
            {
                window.RunFrame(1 / 60.0);
                window.RunFrame(1 / 60.0);
                window.SaveScreenshot(shot);
                // Kept while the receiver is alive, because the window is gone before its photo is
                // scanned.
                expected = receiver.QrText;
            }
            finally
            {
                server.Release();
            }
        }
        try
        {
            // The phone held so the window fills the frame's width and a bit more, the code (on the window's left)
            // near the middle of the frame, turned 5 degrees; the code comes out about a quarter of the frame wide.
            var screen = Picture.Load(shot);
            CodePhotos.Photo(screen, shot: new PhotoFrame.Shot(1200, new Vector2(0.878f, 0.535f), Degrees: 5, Blur: 1, Grain: 10)).Save(photo);

            using var loop = new CaptureLoop();
            // Cameras registered earlier are removed so that the photo is the one virtual camera
            // on offer.
            CameraDevices.ClearVirtual();
            CameraDevices.AddVirtual(photo, "back", frontFacing: false);
            var cam = new CamManager(true, HostProfile.Desktop);
            var bus = new Messenger();
            var scanner = new QRScaner(() => cam, () => bus);
            string[]? fields = null;
            bus.Add<string[]>(QRScaner.QRChecked, f => fields = f);
            try
            {
                cam.Start(false);
                scanner.Start();
                Assert.True(loop.StepUntil(() => fields != null, 10));
            }
            finally
            {
                scanner.Stop();
                cam.Stop();
                CameraDevices.ClearVirtual();
            }
            // The expected text goes through the scanner's own splitting, so both sides have the
            // same form; the count below then pins that form to five fields.
            Assert.Equal(QRScaner.Fields(expected), fields);
            Assert.Equal(5, fields!.Length);
        }
        finally
        {
            File.Delete(shot);
            File.Delete(photo);
        }
    }
}
