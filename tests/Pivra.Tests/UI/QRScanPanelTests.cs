/*
 * Drives the scan page against the app's shared services in Context, with virtual cameras that
 * play pictures of codes. A test registers the cameras first, then opens the page through the main
 * screen's button and steps frames until the camera has a device or a code is heard. It closes the
 * page by hand or lets a code decide, and compares camera, scanner, panel stack and message bus
 * with the state before. Because those services are static, the constructor notes the listener
 * count and Dispose stops and clears what a test left running.
 */
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Input;
using Pivra.Net;
using Pivra.Engine.Media;
using Pivra.Engine.Tweening;
using Pivra.Engine.UI;
using Pivra.Tests.Capture;
using Pivra.UI;

namespace Pivra.Tests.UI;

/// <summary>
/// The QR scan page opened from the app's main screen (its button, on the app's panel stack, with the registry's
/// camera service, scanner and bus), with photo-like pictures of codes played as the back camera.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class QRScanPanelTests : IDisposable
{
    private readonly MainScreenRig rig = new();
    private readonly CodePhotos photos = new();
    private readonly int mainListeners;

    public QRScanPanelTests()
    {
        CameraDevices.ClearVirtual();
        // The rig is built by its field initializer before this line runs, so the count includes
        // whatever the main screen subscribed and serves as the baseline after closing.
        mainListeners = Context.Msg.ListenerCount(QRScaner.QRChecked);
    }

    public void Dispose()
    {
        rig.App.Host.BindToCallingThread();
        // The camera stops first, since its virtual devices and the photos they play go away just
        // below.
        Context.Cam.Stop();
        Context.QRScaner.Stop();
        CameraDevices.ClearVirtual();
        photos.Dispose();
        rig.Dispose();
    }

    private static WebCam Camera => (WebCam)Context.Cam.Cam;

    private void PlayBackCamera(string text)
    {
        CameraDevices.AddVirtual(photos.Save("back", text), "back", frontFacing: false);
        // A front camera too, so the page must ask for the back one to get the code.
        CameraDevices.AddVirtual(PhotoFrame.Background, "front");
    }

    // The main screen's scan button, as a user opens the page.
    private QRScanPanel Press()
    {
        MainScreenRig.Press(rig.Screen, "btn_qrScan");
        return Assert.IsType<QRScanPanel>(rig.Top);
    }

    private QRScanPanel Open()
    {
        var panel = Press();
        Assert.True(StepUntil(() => Context.Cam.HasDevice));
        return panel;
    }

    /// <summary>
    /// Runs one frame per poll until the condition holds or the time is up; the short sleep gives
    /// work on other threads time to finish between frames.
    /// </summary>
    private bool StepUntil(Func<bool> condition, double seconds = 10) => Wait.Until(condition, seconds, () =>
    {
        rig.App.Host.Step();
        Thread.Sleep(2);
    });

    /// <summary>
    /// otherListeners counts handlers the test itself still has on the bus, so that they are not
    /// taken for ones the page left behind.
    /// </summary>
    private void AssertClosedAndStopped(QRScanPanel panel, RawImage picture, int otherListeners = 0)
    {
        Assert.DoesNotContain(panel, Context.Panel.CreateList);
        Assert.True(panel.gameObject.IsDestroyed);
        Assert.False(Context.Cam.HasDevice);
        Assert.Null(Camera.Texture);
        Assert.False(Context.QRScaner.Scanning);
        Assert.Equal(mainListeners + otherListeners, Context.Msg.ListenerCount(QRScaner.QRChecked));
        Assert.DoesNotContain(picture, Camera.Images);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("key")]
    public void Closing_before_a_code_stops_camera_and_scanner_and_leaves_the_main_screen_as_it_was(string how)
    {
        int display = rig.Screen.DisplayState;
        PlayBackCamera("not a code of ours");
        var panel = Open();
        var picture = panel.gameObject.Find("RawImage")!.GetComponent<RawImage>()!;
        Assert.Equal("back", Camera.Texture!.DeviceName);
        Assert.Same(Camera.Texture.Texture, picture.Texture);
        Assert.True(Context.QRScaner.Scanning);

        if (how == "button") MainScreenRig.Press(panel, "btn_back");
        else rig.App.Host.TapKey(Key.Back);
        rig.App.Host.Step();

        AssertClosedAndStopped(panel, picture);
        Assert.Same(rig.Screen, rig.Top);
        Assert.Equal(display, rig.Screen.DisplayState);
        Assert.False(Context.NetClient.Tcp.Running);
    }

    [Fact]
    public void A_code_the_scanner_rejects_leaves_the_page_open_and_scanning()
    {
        // The same five-field shape as the accepted code in the next test, but with the prefix
        // tavo: instead of vetu:.
        PlayBackCamera("tavo:192.168.1.20&8080&a&b&c");
        var panel = Open();
        rig.App.Host.Step(30);
        Assert.Same(panel, rig.Top);
        Assert.True(Context.QRScaner.Scanning);
        Assert.True(Context.Cam.HasDevice);
        Assert.Equal(1, rig.Screen.DisplayState);
    }

    [Fact]
    public void An_accepted_code_closes_the_page_after_the_main_screen_started_its_TCP_connect()
    {
        var tv = rig.Tv(3);
        var heard = new List<(string[] Fields, bool PageOpen, int Display)>();
        // Declared before the page exists because the handler below captures the variable; it is
        // read only when a code is broadcast, after Press has set it.
        QRScanPanel? panel = null;
        // Subscribed after the main screen and before the page, as the main screen is.
        Callback<string[]> earlier = fields => heard.Add((fields, Context.Panel.CreateList.Contains(panel!), rig.Screen.DisplayState));
        Context.Msg.Add(QRScaner.QRChecked, earlier);
        try
        {
            PlayBackCamera($"vetu:{tv.Address}&{tv.Port}&d&p&r");
            panel = Press();
            var picture = panel.gameObject.Find("RawImage")!.GetComponent<RawImage>()!;
            Assert.True(StepUntil(() => heard.Count > 0));
            rig.App.Host.Step();

            var (fields, pageOpen, display) = Assert.Single(heard);
            Assert.Equal([tv.Address!, tv.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "d", "p", "r"], fields);
            // The page was still open and the display state already 2 when this handler ran, which
            // places it after the main screen's handler and before the page's own.
            Assert.True(pageOpen);
            Assert.Equal(2, display);
            Assert.True(Context.NetClient.Tcp.Running);
            // The test's own handler is still subscribed here, hence one listener above the
            // baseline.
            AssertClosedAndStopped(panel, picture, otherListeners: 1);
        }
        finally
        {
            Context.Msg.Remove(QRScaner.QRChecked, earlier);
        }
    }

    [Fact]
    public void Reopening_builds_a_new_page_with_a_fresh_camera_run_scanner_run_and_animations()
    {
        PlayBackCamera("not a code of ours");
        var first = Open();
        var firstTexture = Camera.Texture;
        var firstCursor = first.gameObject.Find("img_cursor")!;
        rig.App.Host.Step(40);
        first.Back();
        rig.App.Host.Step();
        Assert.True(firstCursor.IsDestroyed);

        // Press rather than Open, because Open steps frames while it waits for the camera and the
        // sweep below is counted from frame zero.
        var second = Press();
        Assert.NotSame(first, second);
        var cursor = second.gameObject.Find("img_cursor")!;
        var image = cursor.GetComponent<Image>()!;
        float height = second.transform.Rect.Height, top = height / 2 - 50, bottom = -height / 2 + 50;
        Assert.Equal(1920, height);
        Assert.Equal(new Pivra.Engine.Rendering.Color(1, 1, 1, 1), image.Color);
        Assert.Equal(top, cursor.Transform.LocalPosition.Y);
        Assert.Equal(0, cursor.Transform.LocalPosition.X);

        // Two moments of the first sweep, then the restart of the second loop at the top, fully opaque. The cursor's
        // tweens run in the frames of the scene that holds the app's panels.
        int frames = 0;
        // With a height of 1920 the cursor runs from 910 to -910 in three seconds. At 1.0 s the
        // progress is 1/3, where OutSine gives 0.5, so y is 0; the last row is one frame into the
        // second loop.
        foreach (var (seconds, alpha, y) in new[] { (1.0, 1 - Easing.Evaluate(Ease.InExpo, 1 / 3f), top + (bottom - top) * Easing.Evaluate(Ease.OutSine, 1 / 3f)),
                                                    (2.5, 1 - Easing.Evaluate(Ease.InExpo, 2.5f / 3), top + (bottom - top) * Easing.Evaluate(Ease.OutSine, 2.5f / 3)),
                                                    (3.0 + 1 / 60.0, 1 - Easing.Evaluate(Ease.InExpo, 1 / 180f), top + (bottom - top) * Easing.Evaluate(Ease.OutSine, 1 / 180f)) })
        {
            int target = (int)Math.Round(seconds * 60);
            // Steps only the difference to the last moment: targets 60, 150 and 181 give 60, 90
            // and 31 frames.
            TestApp.Host.Step(target - frames);
            frames = target;
            Assert.Equal(alpha, image.Color.A, 0.01f);
            Assert.Equal(y, cursor.Transform.LocalPosition.Y, 2f);
        }
        Assert.True(StepUntil(() => Context.Cam.HasDevice));
        Assert.NotSame(firstTexture, Camera.Texture);
        Assert.True(Context.QRScaner.Scanning);
    }
}
