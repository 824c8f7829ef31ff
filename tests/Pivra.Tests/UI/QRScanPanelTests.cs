using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Input;
using Pivra.Engine.Media;
using Pivra.Engine.Tweening;
using Pivra.Engine.UI;
using Pivra.Tests.Capture;
using Pivra.UI;

namespace Pivra.Tests.UI;

/// <summary>
/// The QR scan page over the main screen, with the registry's camera service, scanner and bus, and photo-like
/// pictures of codes played as the back camera.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class QRScanPanelTests : IDisposable
{
    private readonly PanelTestHost host = new();
    private readonly CodePhotos photos = new();
    private readonly MainPanel3 main;

    public QRScanPanelTests()
    {
        CameraDevices.ClearVirtual();
        PermissionTool.Reset(HostProfile.Desktop);
        main = host.Panels.Show<MainPanel3>(false);
    }

    public void Dispose()
    {
        foreach (var panel in host.Panels.CreateList.ToList()) host.Panels.Destroy(panel);
        Context.Cam.Stop();
        Context.QRScaner.Stop();
        CameraDevices.ClearVirtual();
        PermissionTool.Reset();
        photos.Dispose();
        host.Dispose();
    }

    private static WebCam Camera => (WebCam)Context.Cam.Cam;

    private void PlayBackCamera(string text)
    {
        CameraDevices.AddVirtual(photos.Save("back", text), "back", frontFacing: false);
        // A front camera too, so the page must ask for the back one to get the code.
        CameraDevices.AddVirtual(PhotoFrame.Background, "front");
    }

    private QRScanPanel Open()
    {
        var panel = host.Panels.Show<QRScanPanel>(false);
        Assert.True(StepUntil(() => Context.Cam.HasDevice));
        return panel;
    }

    private bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && !condition())
        {
            host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    private void AssertClosedAndStopped(QRScanPanel panel, RawImage picture)
    {
        Assert.DoesNotContain(panel, host.Panels.CreateList);
        Assert.True(panel.gameObject.IsDestroyed);
        Assert.False(Context.Cam.HasDevice);
        Assert.Null(Camera.Texture);
        Assert.False(Context.QRScaner.Scanning);
        Assert.Equal(0, Context.Msg.ListenerCount(QRScaner.QRChecked) - mainListeners);
        Assert.DoesNotContain(picture, Camera.Images);
    }

    private int mainListeners;

    [Theory]
    [InlineData("button")]
    [InlineData("key")]
    public void Closing_before_a_code_stops_camera_and_scanner_and_leaves_the_main_screen_as_it_was(string how)
    {
        mainListeners = Context.Msg.ListenerCount(QRScaner.QRChecked);
        int display = main.DisplayState;
        PlayBackCamera("not a code of ours");
        var panel = Open();
        var picture = panel.gameObject.Find("RawImage")!.GetComponent<RawImage>()!;
        Assert.Equal("back", Camera.Texture!.DeviceName);
        Assert.Same(Camera.Texture.Texture, picture.Texture);
        Assert.True(Context.QRScaner.Scanning);

        if (how == "button") panel.gameObject.Find("btn_back")!.GetComponent<Button>()!.OnClick.Invoke();
        else host.App.Host.TapKey(Key.Back);
        host.Step();

        AssertClosedAndStopped(panel, picture);
        Assert.Same(main, host.Panels.ShowList[^1]);
        Assert.Equal(display, main.DisplayState);
    }

    [Fact]
    public void A_code_the_scanner_rejects_leaves_the_page_open_and_scanning()
    {
        PlayBackCamera("tavo:192.168.1.20&8080&a&b&c");
        var panel = Open();
        host.Step(30);
        Assert.Same(panel, host.Panels.ShowList[^1]);
        Assert.True(Context.QRScaner.Scanning);
        Assert.True(Context.Cam.HasDevice);
    }

    [Fact]
    public void An_accepted_code_closes_the_page_after_the_listeners_subscribed_before_it()
    {
        mainListeners = Context.Msg.ListenerCount(QRScaner.QRChecked);
        var heard = new List<(string[] Fields, bool PageOpen)>();
        QRScanPanel? panel = null;
        Callback<string[]> earlier = fields => heard.Add((fields, host.Panels.CreateList.Contains(panel!)));
        Context.Msg.Add(QRScaner.QRChecked, earlier);
        try
        {
            PlayBackCamera("vetu:127.0.0.10&20002&d&p&r");
            panel = host.Panels.Show<QRScanPanel>(false);
            var picture = panel.gameObject.Find("RawImage")!.GetComponent<RawImage>()!;
            Assert.True(StepUntil(() => heard.Count > 0));
            host.Step(3);

            var (fields, pageOpen) = Assert.Single(heard);
            Assert.Equal(["127.0.0.10", "20002", "d", "p", "r"], fields);
            Assert.True(pageOpen);
            mainListeners++;
            AssertClosedAndStopped(panel, picture);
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
        host.Step(40);
        first.Back();
        host.Step();
        Assert.True(firstCursor.IsDestroyed);

        var second = host.Panels.Show<QRScanPanel>(false);
        Assert.NotSame(first, second);
        var cursor = second.gameObject.Find("img_cursor")!;
        var image = cursor.GetComponent<Image>()!;
        float height = second.transform.Rect.Height, top = height / 2 - 50, bottom = -height / 2 + 50;
        Assert.Equal(1920, height);
        Assert.Equal(new Pivra.Engine.Rendering.Color(1, 1, 1, 1), image.Color);
        Assert.Equal(top, cursor.Transform.LocalPosition.Y);
        Assert.Equal(0, cursor.Transform.LocalPosition.X);

        // Two moments of the first sweep, then the restart of the second loop at the top, fully opaque.
        int frames = 0;
        foreach (var (seconds, alpha, y) in new[] { (1.0, 1 - Easing.Evaluate(Ease.InExpo, 1 / 3f), top + (bottom - top) * Easing.Evaluate(Ease.OutSine, 1 / 3f)),
                                                    (2.5, 1 - Easing.Evaluate(Ease.InExpo, 2.5f / 3), top + (bottom - top) * Easing.Evaluate(Ease.OutSine, 2.5f / 3)),
                                                    (3.0 + 1 / 60.0, 1 - Easing.Evaluate(Ease.InExpo, 1 / 180f), top + (bottom - top) * Easing.Evaluate(Ease.OutSine, 1 / 180f)) })
        {
            int target = (int)Math.Round(seconds * 60);
            host.Step(target - frames);
            frames = target;
            Assert.Equal(alpha, image.Color.A, 0.01f);
            Assert.Equal(y, cursor.Transform.LocalPosition.Y, 2f);
        }
        Assert.True(StepUntil(() => Context.Cam.HasDevice));
        Assert.NotSame(firstTexture, Camera.Texture);
        Assert.True(Context.QRScaner.Scanning);
    }
}
