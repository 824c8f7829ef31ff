/*
 * Exercises the update screen together with the app's update checker, using a local HTTPS server
 * that serves a package of a chosen size where a real transfer is needed. A test opens the panel
 * with its log text, clicks buttons through Press and lets bed.Pump run until an event or file
 * state appears; some tests broadcast update events themselves to reach the panel's handlers
 * directly. Server address and package path live in the shared Context.Update, so the constructor
 * saves them and Dispose puts them back after stopping the download and destroying the panels.
 */
using Pivra.Core;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Platform;
using Pivra.Engine.UI;
using Pivra.TestServer;
using Pivra.UI;
using Pivra.Update;

namespace Pivra.Tests.Update;

/// <summary>The update screen as the app opens it: on the app's panel manager, driving the app's update checker.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class DownloadPanelTests : IDisposable
{
    private readonly UpdateBed bed = new();
    private readonly string savedServer;
    private readonly string savedPackage;

    public DownloadPanelTests()
    {
        savedServer = Context.Update.Server;
        savedPackage = Context.Update.PackageLocalPath;
        // Downloads go to a path from the bed instead of the app's own package path.
        Context.Update.PackageLocalPath = bed.PathIn("cache/pivra.apk");
    }

    public void Dispose()
    {
        bed.App.Host.BindToCallingThread();
        Context.Update.StopDownload();
        // ToList takes a copy, because destroying a panel removes it from CreateList while the
        // loop runs.
        foreach (var panel in Context.Panel.CreateList.ToList()) Context.Panel.Destroy(panel);
        Context.Update.Server = savedServer;
        Context.Update.PackageLocalPath = savedPackage;
        bed.Dispose();
    }

    /// <summary>
    /// The argument is the log text; a value that is not a string, such as 42, gives an empty log.
    /// </summary>
    private static DownloadPanel Open(object arg) => Context.Panel.Show<DownloadPanel>(false, arg);

    private static bool Shown(DownloadPanel panel, string path) => panel.gameObject.Find(path)!.ActiveSelf;

    private static void Press(DownloadPanel panel, string path) => panel.gameObject.Find(path)!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// A HEAD request gets only the length; a GET gets the bytes in 16 KB blocks. A delay above
    /// zero flushes and pauses after each block, which keeps a transfer going long enough to
    /// interrupt: 50 MB is 3200 blocks, and at 20 ms each that takes about a minute or more.
    /// </summary>
    private HttpsTestServer ServePackage(int bytes, int chunkDelayMs = 0)
    {
        var server = HttpsTestServer.Start(async c =>
        {
            c.Response.ContentLength = bytes;
            if (c.Request.Method == "HEAD") return;
            var block = new byte[16 * 1024];
            for (int sent = 0; sent < bytes && !c.RequestAborted.IsCancellationRequested; sent += block.Length)
            {
                // The last block is cut to what is left: 600,000 bytes are 36 full blocks and one
                // of 10,176.
                await c.Response.Body.WriteAsync(block.AsMemory(0, Math.Min(block.Length, bytes - sent)), c.RequestAborted);
                if (chunkDelayMs > 0)
                {
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    await Task.Delay(chunkDelayMs, c.RequestAborted);
                }
            }
        });
        bed.Pin(server);
        Context.Update.Server = server.BaseAddress;
        return server;
    }

    [Fact]
    public void OfferedShowsTheLogWithOnlyTheUpdateButtonAndTheContentGrowsWithTheText()
    {
        // Sixty lines overflow the viewport, and the link tags must stay in the text's value
        // unchanged.
        string longLog = string.Join("\n", Enumerable.Range(1, 60).Select(i => $"{i}. 修复问题 <link=x>不是链接</link>"));
        var panel = Open(longLog);
        var content = panel.gameObject.Find("sv_log/Viewport/Content")!;
        var viewport = panel.gameObject.Find("sv_log/Viewport")!;
        Assert.Equal(longLog, content.GetComponent<Text>()!.Value);
        Assert.True(content.Transform.SizeDelta.Y > viewport.Transform.Size.Y * 2, "the content did not grow with a long log");
        Assert.True(Shown(panel, "btn_update"));
        Assert.False(Shown(panel, "btn_install"));
        Assert.False(Shown(panel, "progress"));

        var other = Open(42);
        Assert.Equal("", other.gameObject.Find("sv_log/Viewport/Content")!.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(0L, 3L, "0%", 0f)]
    [InlineData(3L, 3L, "100%", 1f)]
    [InlineData(1L, 3L, "33%", 1f / 3)]
    public void DownloadingFillsTheBarAndWritesWholePercent(long position, long length, string text, float fill)
    {
        var panel = Open("log");
        // No download runs here; the panel listens from the moment it opens, so a broadcast with
        // position, length and speed is enough. 1 of 3 gives the text 33% and a fill of 0.3333.
        Context.Msg.Broadcast(nameof(UpdateEvent.Downloading), position, length, 1000f);
        Assert.Equal(text, panel.gameObject.Find("progress/txt_progress")!.GetComponent<Text>()!.Value);
        var bar = panel.gameObject.Find("progress/img_progress")!.GetComponent<Image>()!;
        Assert.Equal(ImageType.Filled, bar.Type);
        Assert.Equal(fill, bar.FillAmount, 4);
    }

    [Fact]
    public void UpdateDownloadsThenInstallAsksTheHostEachTimeAndThePanelStays()
    {
        using var server = ServePackage(600_000);
        var sim = new SimulatedAndroidHost();
        var saved = Host.Current;
        // Host.Current is static, so the finally block must restore it or later tests would run on
        // the simulated phone.
        Host.Current = new HostProfile(HostKind.Android, sim, "127.0.0.1", "255.255.255.0");
        try
        {
            var panel = Open("log");
            Press(panel, "btn_update");
            // The swap from button to progress bar happens in the click itself, before another
            // frame is pumped.
            Assert.False(Shown(panel, "btn_update"));
            Assert.True(Shown(panel, "progress"));
            Assert.NotNull(Context.Update.downloadReq);

            bed.Pump(() => bed.Events.Contains("DownloadComplete"));
            Assert.True(Shown(panel, "btn_install"));
            Assert.False(Shown(panel, "progress"));
            Assert.Equal(600_000, new FileInfo(Context.Update.PackageLocalPath).Length);
            // Completion unsubscribes: a stray progress report no longer moves the bar.
            Context.Msg.Broadcast(nameof(UpdateEvent.Downloading), 1L, 4L, 0f);
            // 1 of 4 would read 25% if the handler were still subscribed.
            Assert.NotEqual("25%", panel.gameObject.Find("progress/txt_progress")!.GetComponent<Text>()!.Value);

            Press(panel, "btn_install");
            Press(panel, "btn_install");
            // Two clicks give two install calls, so the first does not use up the button.
            Assert.Equal(2, sim.Calls.Count(c => c == "install " + Context.Update.PackageLocalPath));
            Assert.Contains(panel, Context.Panel.ShowList);
        }
        finally
        {
            Host.Current = saved;
        }
    }

    /// <summary>
    /// A desktop cannot install a phone's package: install opens the package's folder with the desktop's opener and
    /// says where the package is, in a dialog that stays until dismissed (the only word there is without an opener).
    /// </summary>
    [Theory]
    [InlineData(true, "its folder is open now")]
    [InlineData(false, "there is no xdg-open here to open its folder")]
    public void InstallOnTheDesktopOpensThePackagesFolderAndSaysWhereItIs(bool opener, string how)
    {
        using var server = ServePackage(600_000);
        var saved = Host.Current;
        var savedOpener = Context.Update.OpenFolder;
        var opened = new List<string>();
        Host.Current = new HostProfile(HostKind.Other, null, "127.0.0.1", "255.255.255.0");
        // Records the folder instead of opening a window; the returned flag selects which of the
        // two sentences the dialog shows.
        Context.Update.OpenFolder = folder =>
        {
            opened.Add(folder);
            return opener;
        };
        try
        {
            var panel = Open("log");
            Press(panel, "btn_update");
            bed.Pump(() => bed.Events.Contains("DownloadComplete"));

            Press(panel, "btn_install");

            string package = Path.GetFullPath(Context.Update.PackageLocalPath);
            // The folder is compared as an absolute path, and the exact list also rules out a
            // second call.
            Assert.Equal([Path.GetDirectoryName(package)!], opened);
            var dialog = Assert.Single(Context.Panel.ShowList.OfType<AlertPanel>());
            Assert.Equal("安装包已下载", dialog.gameObject.Find("bg/txt_title")!.GetComponent<Text>()!.Value);
            Assert.Equal($"This computer cannot install a phone's package; {how}. Copy it to the phone:\n{package}",
                dialog.gameObject.Find("bg/txt_desc")!.GetComponent<Text>()!.Value);
            Assert.Contains(bed.App.Log.All, l => l.EndsWith("the package is " + package, StringComparison.Ordinal));

            // Dismissing the dialog leaves the update screen, whose install says it again.
            dialog.gameObject.Find("bg/btn_center")!.GetComponent<Button>()!.OnClick.Invoke();
            Assert.Contains(panel, Context.Panel.ShowList);
            Assert.Empty(Context.Panel.ShowList.OfType<AlertPanel>());
        }
        finally
        {
            Host.Current = saved;
            Context.Update.OpenFolder = savedOpener;
        }
    }

    [Fact]
    public void CloseDuringTheDownloadStopsItKeepsThePartialFileAndClosesThePanel()
    {
        using var server = ServePackage(50 << 20, chunkDelayMs: 20);
        var panel = Open("log");
        Press(panel, "btn_update");
        // Waits for bytes on disk, so that the close lands in the middle of the transfer.
        bed.Pump(() => File.Exists(Context.Update.PackageLocalPath) && new FileInfo(Context.Update.PackageLocalPath).Length > 0);

        Press(panel, "bg/btn_close");
        // Measured right after the close and again after 0.3 seconds of frames: a write that came
        // late would make the two lengths differ.
        long kept = new FileInfo(Context.Update.PackageLocalPath).Length;
        bed.PumpFor(0.3);

        Assert.True(panel.gameObject.IsDestroyed);
        Assert.DoesNotContain(panel, Context.Panel.CreateList);
        Assert.Null(Context.Update.downloadReq);
        Assert.Contains("Stop", bed.Events);
        // A stop by the user is reported as Stop, not as an error that would open a retry dialog.
        Assert.DoesNotContain("DownloadError", bed.Events);
        Assert.InRange(kept, 1, (50 << 20) - 1);
        Assert.Equal(kept, new FileInfo(Context.Update.PackageLocalPath).Length);
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void TwoErrorsGiveTwoDialogsWhoseRetryDownloadsAgainAndWhoseBackSkips()
    {
        using var server = ServePackage(50 << 20, chunkDelayMs: 20);
        var panel = Open("log");
        Press(panel, "btn_update");
        // Ends the real transfer but leaves the panel's handlers subscribed, so each of the two
        // errors broadcast next opens a dialog.
        Context.Update.StopDownload();

        Context.Msg.Broadcast(nameof(UpdateEvent.DownloadError));
        Context.Msg.Broadcast(nameof(UpdateEvent.DownloadError));
        var dialogs = Context.Panel.ShowList.OfType<AlertPanel>().ToList();
        Assert.Equal(2, dialogs.Count);
        Assert.All(dialogs, d =>
        {
            Assert.Equal("下载异常", d.gameObject.Find("bg/txt_title")!.GetComponent<Text>()!.Value);
            var desc = d.gameObject.Find("bg/txt_desc")!.GetComponent<Text>()!;
            Assert.Equal("请检查网络，并重试！", desc.Value);
            Assert.Equal(TextAnchor.UpperCenter, desc.Alignment);
            Assert.Equal("重试", d.gameObject.Find("bg/btn_center/Text")!.GetComponent<Text>()!.Value);
            Assert.False(d.gameObject.Find("bg/btn_left")!.ActiveSelf);
        });

        // Retries from the second dialog and leaves the first open for the back key below.
        dialogs[1].gameObject.Find("bg/btn_center")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.NotNull(Context.Update.downloadReq);
        // The retried download fills the same bar: the handlers stayed subscribed.
        bed.Pump(() => bed.Events.Any(e => e.StartsWith("Downloading") && !e.StartsWith("Downloading 0/")));
        Assert.True(panel.gameObject.Find("progress/img_progress")!.GetComponent<Image>()!.FillAmount > 0);

        // The back key on the other dialog skips the update.
        bed.App.Host.TapKey(Engine.Input.Key.Escape);
        // The key takes effect in the frames that follow, so the test pumps for up to 5 seconds
        // until the panel is gone.
        bed.Pump(() => panel.gameObject.IsDestroyed, 5);
        Assert.Null(Context.Update.downloadReq);
        Assert.DoesNotContain(dialogs[0], Context.Panel.ShowList);
    }
}
