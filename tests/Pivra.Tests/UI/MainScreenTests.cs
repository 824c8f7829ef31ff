/*
 * Drives the main screen through searches, TV answers, QR codes, permission answers, panel changes
 * and the quit, and checks its display state, the panel on top, the log and the sounds. Each test
 * makes its own MainScreenRig, acts by button presses, keys or Context.Msg broadcasts, and moves
 * the game clock on with rig.Step. Work on the transport's thread, and the simulated phone's
 * answers, need real time as well, hence the sleeps and waits between frames. DisplayState reads 1
 * when not connected, 2 while connecting and 0 when connected. Panels, audio, network and Temp
 * data are reached through the static Context, so a test relies on the rig's Dispose to reset them
 * for the next.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Input;
using Pivra.Engine.Timing;
using Pivra.Net;
using Pivra.Telemetry;
using Pivra.UI;

namespace Pivra.Tests.UI;

/// <summary>The main screen's connection flow on the app's own services, with a hand-driven clock.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class MainScreenTests
{
    /// <summary>
    /// The key of the connecting music in Context.Audio.Musics. The tests take the key's presence
    /// to mean that the music is on.
    /// </summary>
    private const string Connecting = MainPanel3.ConnectingMusic;

    /// <summary>
    /// Indexed by the screen's step, which a confirmed page moves on and a page left by back does
    /// not. Index 2 is left out on Android, and confirming index 3 starts the quit.
    /// </summary>
    private static readonly string[] PageTitles =
        ["请打开电视端Tavro", "请检查已连接的WIFI名称是否一致", "本地网络未开启", "重启"];

    /// <summary>
    /// Counts over the rig's whole log, so a caller compares the count before and after a frame to
    /// see whether that frame looked. The match is on the prefix because the line goes on after it.
    /// </summary>
    private static int Looks(MainScreenRig rig) => rig.App.Log.All.Count(l => l.StartsWith("get server list ", StringComparison.Ordinal));

    /// <summary>
    /// Also a running total over the rig's log, but matched on the whole line.
    /// </summary>
    private static int Broadcasts(MainScreenRig rig) => rig.App.Log.All.Count(l => l == "call broadcast");

    /// <summary>Presses connect with no TV around and runs 0.1 s frames until the failure, noting the game time of every look.</summary>
    private static List<double> FailedSearch(MainScreenRig rig)
    {
        var looks = new List<double>();
        MainScreenRig.Press(rig.Screen, "btn_connect");
        double pressed = GameTime.Time;
        // 80 frames make 8 s of game time, room for the five seconds between the first look and
        // the failure. A search that hangs ends the loop too, and the caller then finds no
        // StepPanel on top.
        for (int frame = 0; frame < 80 && rig.Screen.DisplayState == 2; frame++)
        {
            int before = Looks(rig);
            rig.Step();
            if (Looks(rig) > before) looks.Add(Math.Round(GameTime.Time - pressed, 2));
        }
        return looks;
    }

    /// <summary>
    /// The press must start the music and the search routine at once, before any frame runs. The
    /// loop then times the looks and the failure on the game clock, and the end state must have
    /// routine and music gone again.
    /// </summary>
    [Fact]
    public void A_search_looks_five_times_one_second_apart_then_fails_with_the_first_page()
    {
        using var rig = new MainScreenRig();
        rig.Step(30);
        MainScreenRig.Press(rig.Screen, "btn_connect");
        Assert.Equal(2, rig.Screen.DisplayState);
        Assert.Equal("连接中", MainScreenRig.TextOf(rig.Screen, "btn_connect/Text"));
        Assert.True(Context.Audio.Musics.ContainsKey(Connecting));
        Assert.NotNull(rig.Screen.broadcastTask);

        var looks = new List<double>();
        double pressed = GameTime.Time, failedAt = 0;
        for (int frame = 0; frame < 80 && rig.Screen.DisplayState == 2; frame++)
        {
            // At most one look is noted per frame, with the time at the frame's end, so a noted
            // time can be up to 0.1 s late. The tolerances of 0.11 below are that one frame and a
            // little for rounding.
            int before = Looks(rig);
            rig.Step();
            if (Looks(rig) > before) looks.Add(GameTime.Time - pressed);
            if (rig.Screen.DisplayState != 2) failedAt = GameTime.Time - pressed;
        }

        Assert.Equal(5, looks.Count);
        for (int i = 1; i < looks.Count; i++) Assert.Equal(1.0, looks[i] - looks[i - 1], 0.11);
        // The fifth look comes 4 s after the first, and the search still waits its full second
        // after it: 4 + 1 = 5.0.
        Assert.Equal(5.0, failedAt - looks[0], 0.11);
        Assert.Equal(1, rig.Screen.DisplayState);
        Assert.Null(rig.Screen.broadcastTask);
        Assert.False(Context.Audio.Musics.ContainsKey(Connecting));
        Assert.True(MainScreenRig.Playing("connectfailure"));
        var page = Assert.IsType<StepPanel>(rig.Top);
        Assert.Equal(PageTitles[0], MainScreenRig.TextOf(page, "txt_title1"));
    }

    /// <summary>
    /// Follows a link from end to end: the TV answers a broadcast and is listed, the next look
    /// picks it and asks for the link, and the Connect event then opens the camera screen.
    /// </summary>
    [Fact]
    public void A_TV_that_answers_during_the_search_is_connected_at_the_next_look_and_the_camera_screen_opens()
    {
        using var rig = new MainScreenRig();
        rig.Step(15);
        MainScreenRig.Press(rig.Screen, "btn_connect");
        // Two looks with nobody listed, then a TV comes up: it answers the next discovery broadcast.
        Assert.True(rig.App.Host.StepUntil(() => Looks(rig) == 2, 30, 0.1f));
        var tv = rig.Tv(2);
        string tvIp = TestApp.Neighbour(2);

        // The answer is listed on the receive thread at once; the transport's note of it reaches the log with the
        // next frame, before that frame's look. So the TV was listed by the start of the frame that logs it.
        double listedBy = -1, connectedAt = -1;
        int looksBeforeListed = 0;
        for (int frame = 0; frame < 40 && connectedAt < 0; frame++)
        {
            // Time and look count are taken before the step, because the TV was already listed
            // when the frame that logs it began. Reading them afterwards would miss a look made in
            // that same frame.
            double frameStart = GameTime.Time;
            int looksBefore = Looks(rig);
            rig.Step();
            if (listedBy < 0 && rig.App.Log.All.Contains("udp proc broadsast 2 " + tvIp))
            {
                listedBy = frameStart;
                looksBeforeListed = looksBefore;
            }
            // The client's server address is set by the look that picks the TV, so the first frame
            // that shows it is the moment of connecting.
            if (Context.NetClient.Udp.Server?.ip == tvIp)
            {
                connectedAt = GameTime.Time;
                // Keeps the camera screen from starting a capture; the main screen's part ends at opening it.
                Context.Data.Temp.caming = true;
            }
            // A loopback answer takes well under 50 ms.
            Thread.Sleep(50);
        }
        Assert.True(listedBy >= 0, "the TV never answered a discovery broadcast");
        Assert.True(connectedAt > listedBy, "connected before the TV was listed");
        // The worst case is a TV listed just after a look: one second to the next look, plus the
        // 0.1 s frame in which it happens, plus 0.01 for rounding.
        Assert.InRange(connectedAt - listedBy, 0, 1.11);
        // Exactly one look follows the listing, so the TV was not passed over by a look that could
        // have seen it.
        Assert.Equal(looksBeforeListed + 1, Looks(rig));
        Assert.Null(rig.Screen.broadcastTask);
        // Asking for the link ends the search routine but not the connecting state, which lasts
        // until the Connect event arrives.
        Assert.Equal(2, rig.Screen.DisplayState);

        // First runs up to 200 frames without a pause. If the transport's thread needs longer,
        // WaitConnected goes on with sleeps between frames.
        Assert.True(rig.App.Host.StepUntil(() => rig.Screen.DisplayState == 0, 200, 0.05f) || WaitConnected(rig), "no Connect event");
        Assert.Equal("启动", MainScreenRig.TextOf(rig.Screen, "btn_connect/Text"));
        Assert.False(Context.Audio.Musics.ContainsKey(Connecting));
        Assert.True(MainScreenRig.Playing("connectsuccess"));
        Assert.IsType<CamPanel_V>(rig.Top);
        // No failure page was confirmed on the way, so the next failure would start at the first
        // page.
        Assert.Equal(0, rig.Screen.step);

        // Connected: the connect button opens the camera screen again, without a search.
        Context.Panel.Destroy(rig.Top);
        int looks = Looks(rig);
        MainScreenRig.Press(rig.Screen, "btn_connect");
        Assert.IsType<CamPanel_V>(rig.Top);
        Assert.Null(rig.Screen.broadcastTask);
        // 20 frames make 2 s, twice the time between looks, so a search started by the press would
        // show in the count.
        rig.Step(20);
        Assert.Equal(looks, Looks(rig));
        Assert.True(tv.HasClient);
    }

    // The Connect event is raised from the transport's thread through the frame loop: give it real time too.
    private static bool WaitConnected(MainScreenRig rig)
    {
        // Gives up after 100 rounds of 20 ms, about two seconds of real time and 10 s of game
        // time. The state is read again at the end, so callers that ignore the result must check
        // DisplayState themselves.
        for (int i = 0; i < 100 && rig.Screen.DisplayState != 0; i++)
        {
            Thread.Sleep(20);
            rig.Step();
        }
        return rig.Screen.DisplayState == 0;
    }

    /// <summary>
    /// The array holds indexes into PageTitles in the order the failures must show them. Each round
    /// runs a whole failed search and confirms its page, which must close and leave the main screen
    /// on top for the next press.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 3 })]
    [InlineData(true, new[] { 0, 1, 3 })]
    public void Confirmed_failures_walk_the_pages_in_order_and_the_restart_page_quits(bool android, int[] pages)
    {
        using var rig = new MainScreenRig(android);
        foreach (int page in pages)
        {
            var looks = FailedSearch(rig);
            Assert.Equal(5, looks.Count);
            var shown = Assert.IsType<StepPanel>(rig.Top);
            Assert.Equal(PageTitles[page], MainScreenRig.TextOf(shown, "txt_title1"));
            MainScreenRig.Press(shown, "btn_confirm");
            Assert.True(shown.gameObject.IsDestroyed);
            Assert.Same(rig.Screen, rig.Top);
        }
        // Both rows end at 4. On Android only three pages are confirmed, so the page left out
        // still uses up its step number.
        Assert.Equal(4, rig.Screen.step);
        Assert.NotNull(rig.Screen.quitTask);
        // The quit waits for the transport's thread to stop, so the wait is bounded in time, not in frames.
        Assert.True(Wait.Until(() =>
        {
            rig.App.Host.Step();
            // The quit routine clears quitTask when it ends, so null here means finished, after
            // the assertion above has shown that it started.
            return rig.Screen.quitTask == null;
        }), "the quit did not end");
        Assert.False(Context.NetClient.Running);
        // Off Android the engine ends the run with code 0; on Android the activity finishes and the process exits.
        if (android) Assert.Equal(["finish", "exit 0"], rig.Phone!.Calls.Where(c => c is "finish" or "exit 0"));
        else Assert.Equal((true, 0), (rig.App.Host.QuitRequested, rig.App.Host.ExitCode));
    }

    /// <summary>
    /// Only a confirm moves the step on. Leaving by the page's button or by the back key keeps it
    /// at 0, so the first page comes up again as a new panel.
    /// </summary>
    [Fact]
    public void Back_on_a_page_shows_the_same_page_after_the_next_failure_and_beyond_the_last_page_none_shows()
    {
        using var rig = new MainScreenRig();
        FailedSearch(rig);
        var first = Assert.IsType<StepPanel>(rig.Top);
        MainScreenRig.Press(first, "btn_back");
        Assert.Same(rig.Screen, rig.Top);

        FailedSearch(rig);
        var again = Assert.IsType<StepPanel>(rig.Top);
        Assert.NotSame(first, again);
        Assert.Equal(PageTitles[0], MainScreenRig.TextOf(again, "txt_title1"));
        // The back key closes the page too, and it leaves the step as it was.
        rig.App.Host.TapKey(Key.Escape);
        rig.Step();
        Assert.Same(rig.Screen, rig.Top);
        Assert.Equal(0, rig.Screen.step);

        // A transport time-out counts like a failed search.
        for (int page = 0; page < 4; page++)
        {
            // The message is handled within the Broadcast call, so the page is checked without
            // running a frame. Either transport counts: TCP here, UDP in the last case below.
            Context.Msg.Broadcast(nameof(NetEvent.ConnectTimeOut), NetProtType.TCP);
            var shown = Assert.IsType<StepPanel>(rig.Top);
            Assert.Equal(PageTitles[page], MainScreenRig.TextOf(shown, "txt_title1"));
            MainScreenRig.Press(shown, "btn_confirm");
        }
        // Where the restart page's quit does not end the process, a later failure shows no page.
        Assert.Equal(4, rig.Screen.step);
        // The last confirm started the quit. Stopping its routine keeps the app running, so a
        // failure at step 4, past the last title, can be tried.
        rig.Screen.quitTask!.Stop();
        Context.Msg.Broadcast(nameof(NetEvent.ConnectTimeOut), NetProtType.UDP);
        Assert.Same(rig.Screen, rig.Top);
        Assert.Equal(1, rig.Screen.DisplayState);
    }

    /// <summary>
    /// The two busy states are tried with all five buttons. The idle row is the counter-check: it
    /// proves that btn_video does reach the phone when nothing runs, so its absence from the calls
    /// in the other rows means something.
    /// </summary>
    [Theory]
    [InlineData("search", "btn_connect")]
    [InlineData("search", "btn_more")]
    [InlineData("search", "btn_preview")]
    [InlineData("search", "btn_qrScan")]
    [InlineData("search", "btn_video")]
    [InlineData("quit", "btn_connect")]
    [InlineData("quit", "btn_more")]
    [InlineData("quit", "btn_preview")]
    [InlineData("quit", "btn_qrScan")]
    [InlineData("quit", "btn_video")]
    [InlineData("idle", "btn_video")]
    public void Every_button_is_ignored_while_a_search_or_the_quit_runs(string running, string button)
    {
        // The simulated phone notes a gallery opening.
        using var rig = new MainScreenRig(android: true);
        if (running == "idle")
        {
            MainScreenRig.Press(rig.Screen, button);
            Assert.Contains("openPhotoLibrary", rig.Phone!.Calls);
            return;
        }
        if (running == "search") MainScreenRig.Press(rig.Screen, "btn_connect");
        else rig.Screen.Quit();
        // Null in the quit rows, where the check after the press then says that no search was
        // started. In the search rows it says that the running one was neither replaced nor ended.
        var search = rig.Screen.broadcastTask;
        int panels = Context.Panel.CreateList.Count;

        MainScreenRig.Press(rig.Screen, button);

        // The count covers the whole stack, so a panel opened beneath the top one would be noticed
        // as well.
        Assert.Equal(panels, Context.Panel.CreateList.Count);
        Assert.Same(search, rig.Screen.broadcastTask);
        Assert.Equal(running == "search" ? 2 : 1, rig.Screen.DisplayState);
        Assert.Equal(running == "search", Context.Audio.Musics.ContainsKey(Connecting));
        Assert.DoesNotContain("openPhotoLibrary", rig.Phone!.Calls);
    }

    /// <summary>
    /// Without a capture the user gets a dialog whose centre button closes it. During a capture the
    /// state still changes, but no dialog comes up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disconnect_shows_not_connected_and_a_dialog_only_while_no_capture_runs(bool caming)
    {
        using var rig = new MainScreenRig();
        // Puts the screen in the connected state by hand, so no TV is needed and the change to 1
        // can be seen.
        rig.Screen.SwitchState(0);
        Context.Data.Temp.caming = caming;
        Context.Msg.Broadcast(nameof(NetEvent.DisConnect), NetProtType.UDP);
        Assert.Equal(1, rig.Screen.DisplayState);
        if (caming)
        {
            Assert.Same(rig.Screen, rig.Top);
            return;
        }
        var dialog = Assert.IsType<AlertPanel>(rig.Top);
        Assert.Equal("连接断开", MainScreenRig.TextOf(dialog, "bg/txt_title"));
        Assert.Equal("1.请将手机和电视连接同一WLAN\n2.打开电视体感软件\n3.重试手机体感相机", MainScreenRig.TextOf(dialog, "bg/txt_desc"));
        MainScreenRig.Press(dialog, "bg/btn_center");
        Assert.Same(rig.Screen, rig.Top);
    }

    /// <summary>
    /// The back key starts one quit routine, which first stops the network and then asks the engine
    /// to end. The order matters here because the transport runs on a thread of its own.
    /// </summary>
    [Fact]
    public void The_back_key_quits_once_and_only_after_the_network_has_stopped()
    {
        using var rig = new MainScreenRig();
        Assert.True(Context.NetClient.Running);
        rig.App.Host.TapKey(Key.Escape);
        rig.Step();
        var quit = rig.Screen.quitTask;
        Assert.NotNull(quit);
        // A second request during the quit must keep the running routine and not start another.
        rig.Screen.Quit();
        Assert.Same(quit, rig.Screen.quitTask);
        for (int frame = 0; frame < 300 && !rig.App.Host.QuitRequested; frame++)
        {
            // Never asked to end while the transport still runs.
            Assert.True(Context.NetClient.Running || rig.Screen.quitTask != null || rig.App.Host.QuitRequested);
            rig.Step();
            // Checked in the very frame that raises the request, so a network that stops only a
            // frame later fails the test.
            if (rig.App.Host.QuitRequested) Assert.False(Context.NetClient.Running);
            Thread.Sleep(1);
        }
        Assert.True(rig.App.Host.QuitRequested);
        Assert.Null(rig.Screen.quitTask);
    }

    /// <summary>
    /// Steps the screen through three things that hold the broadcasts back: another panel on top,
    /// the tip and a capture. After the first and the last, a single frame must bring exactly one
    /// broadcast.
    /// </summary>
    [Fact]
    public void Broadcasts_run_more_than_a_second_apart_only_while_the_screen_is_on_top_and_no_capture_runs()
    {
        using var rig = new MainScreenRig();
        var times = new List<double>();
        // Frames of 0.15 s do not divide a second evenly: six make 0.9 s and seven 1.05 s, so none
        // ends right on the limit of one second.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                int before = Broadcasts(rig);
                rig.Step(1, 0.15f);
                if (Broadcasts(rig) > before) times.Add(GameTime.Time);
            }
        }

        // The host starts the clock at 0: the first broadcast comes after the first second.
        Run(30);
        // 30 frames make 4.5 s. Gaps of 1.05 s give broadcasts at 1.05, 2.10, 3.15 and 4.20, which
        // is four; gaps at the upper limit of 1.15 s give three.
        Assert.InRange(times.Count, 3, 4);
        Assert.InRange(times[0], 1.0001, 1.15 + 0.02);
        // The gap must be longer than one second, and the broadcast must come in the first frame
        // after that, hence one second plus one frame as the upper limit.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1.0001, 1.1501);

        int count = times.Count;
        var more = Context.Panel.Show<MorePanel>(false);
        Run(20);
        Assert.Equal(count, times.Count);
        // The 20 frames under the other panel took 3 s, so a broadcast is overdue and goes out in
        // the first frame back on top. It is one broadcast, not one for each second missed.
        Context.Panel.Destroy(more);
        Run(1);
        Assert.Equal(count + 1, times.Count);

        rig.App.Host.TapKey(Key.A);
        Run(1);
        Assert.NotNull(rig.Screen.floatingPanel);
        Run(20);
        Assert.Equal(count + 1, times.Count);
        Context.Panel.Destroy(rig.Screen.floatingPanel!);

        // No frame runs between closing the tip and this line, so the overdue broadcast is now
        // held back by the capture flag alone.
        Context.Data.Temp.caming = true;
        Run(20);
        Assert.Equal(count + 1, times.Count);
        Context.Data.Temp.caming = false;
        Run(1);
        Assert.Equal(count + 2, times.Count);
    }

    [Fact]
    public void Developer_key_A_shows_the_camera_tip_once()
    {
        using var rig = new MainScreenRig();
        rig.App.Host.TapKey(Key.A);
        rig.Step();
        var tip = Assert.IsType<FloatingPanel>(rig.Top);
        Assert.Same(tip, rig.Screen.floatingPanel);
        Assert.Equal(CameraRequest.TipTitle, MainScreenRig.TextOf(tip, "bg/txt_title"));
        Assert.Equal(CameraRequest.TipText, MainScreenRig.TextOf(tip, "bg/txt_tip"));
        // The tip is on top now: the key goes to nobody, and a second tip is never made.
        rig.App.Host.TapKey(Key.A);
        rig.Step();
        // Searches the whole stack, since a second tip could also lie below the top panel.
        Assert.Single(Context.Panel.CreateList, p => p is FloatingPanel);
    }

    /// <summary>
    /// Covers an empty code, a single field and, with 4, a code just one field short of the five
    /// needed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void A_QR_code_with_fewer_than_five_fields_is_logged_and_leaves_the_screen_idle(int fields)
    {
        string[] payload = [.. new[] { "127.0.0.1", "20002", "tv", "player" }.Take(fields)];
        using var rig = new MainScreenRig();
        // Started by hand, so that the test can see the handler stop it even though the code is
        // refused.
        Context.Audio.StartMusic(Connecting);
        Context.Msg.Broadcast(MainPanel3.QRChecked, payload);
        Assert.Equal(1, rig.Screen.DisplayState);
        Assert.False(Context.Audio.Musics.ContainsKey(Connecting));
        Assert.Contains($"QR code with {payload.Length} of 5 fields ignored", rig.App.Log.Warnings);
        Assert.Same(rig.Screen, rig.Top);
    }

    /// <summary>
    /// The five fields are, in order, address, port, device ID, player ID and runtime ID. The last
    /// three must be in the cloud log's TV fields at once, before the link is made.
    /// </summary>
    [Fact]
    public void A_QR_code_keeps_the_TV_ids_and_connects_over_TCP_to_its_address_and_port()
    {
        using var rig = new MainScreenRig();
        var tv = rig.Tv(3);
        // The rig's TV listens on TCP port 0, which lets the system choose a free port, so the
        // code must carry the port really in use.
        string port = tv.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Context.Msg.Broadcast(MainPanel3.QRChecked, new[] { TestApp.Neighbour(3), port, "dev-1", "player-2", "run-3" });
        Assert.Equal(2, rig.Screen.DisplayState);
        Assert.True(Context.Audio.Musics.ContainsKey(Connecting));
        Assert.Equal(("dev-1", "player-2", "run-3"), (Context.AliLog.TV_DeviceID, Context.AliLog.TV_PlayerID, Context.AliLog.TV_RuntimeID));

        // Set before the Connect event can arrive, so that the camera screen it opens starts no
        // capture.
        Context.Data.Temp.caming = true;
        WaitConnected(rig);
        Assert.Equal(0, rig.Screen.DisplayState);
        Assert.Contains(tv.Phones(), p => p.Transport == NetProtType.TCP);
        Assert.IsType<CamPanel_V>(rig.Top);
    }

    /// <summary>
    /// One row has an address that is a name and not an IP address, the other a port where nobody
    /// listens. Both must end like a search without a TV, and a good code must still connect
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData("address")]
    [InlineData("refused")]
    public void A_QR_code_whose_TV_cannot_be_reached_fails_like_a_search_with_the_next_page(string fault)
    {
        using var rig = new MainScreenRig();
        string address = TestApp.Neighbour(4), port = "20002";
        if (fault == "address") address = "tv.local";
        else
        {
            // A port that was just free: nothing listens there, so the connect is refused at once.
            var probe = new TcpListener(IPAddress.Parse(address), 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
            probe.Stop();
        }

        rig.App.ExpectErrors();
        Context.Msg.Broadcast(MainPanel3.QRChecked, new[] { address, port, "dev-1", "player-2", "run-3" });
        rig.Step();

        // The transport's own error line says why.
        Assert.Single(rig.App.Log.Errors);
        Assert.Equal(1, rig.Screen.DisplayState);
        Assert.False(Context.Audio.Musics.ContainsKey(Connecting));
        Assert.True(MainScreenRig.Playing("connectfailure"));
        var page = Assert.IsType<StepPanel>(rig.Top);
        // No page was confirmed before in this rig, so the next page is the first one.
        Assert.Equal(PageTitles[0], MainScreenRig.TextOf(page, "txt_title1"));
        // The transport is left ready for the next code.
        MainScreenRig.Press(page, "btn_confirm");
        var tv = rig.Tv(3);
        Context.Msg.Broadcast(MainPanel3.QRChecked, new[] { TestApp.Neighbour(3), tv.Port.ToString(CultureInfo.InvariantCulture), "d", "p", "r" });
        Context.Data.Temp.caming = true;
        WaitConnected(rig);
        Assert.Equal(0, rig.Screen.DisplayState);
    }

    /// <summary>
    /// The preview button puts up the tip, asks for the permission and opens the camera screen only
    /// once it is granted. A plain refusal just takes the tip down; the remaining answer adds a
    /// dialog that leads to the settings.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_camera_screen_waits_for_the_camera_permission_with_the_tip_up(int code)
    {
        var answer = (PermissionAnswer)code;
        using var rig = new MainScreenRig(android: true);
        // Must be set before the press, which is what makes the app ask the phone.
        rig.Phone!.CameraAnswer = answer;
        Context.Data.Temp.caming = true;
        MainScreenRig.Press(rig.Screen, "btn_preview");
        var tip = Assert.IsType<FloatingPanel>(rig.Top);
        Assert.Same(tip, rig.Screen.floatingPanel);
        // The phone answers outside the frame loop. The wait makes sure the answer is there, and
        // the next frame hands it to the screen.
        Assert.True(rig.Phone.WaitForAnswers(TimeSpan.FromSeconds(5)));
        rig.Step();

        // The callback is used up by one answer, whichever it was, so a later answer cannot act on
        // this request again.
        Assert.Null(PermissionTool.OnCameraResult);
        switch (answer)
        {
            case PermissionAnswer.Granted:
                Assert.True(tip.gameObject.IsDestroyed);
                Assert.IsType<CamPanel_V>(rig.Top);
                break;
            case PermissionAnswer.Denied:
                Assert.True(tip.gameObject.IsDestroyed);
                Assert.Same(rig.Screen, rig.Top);
                break;
            default:
                // The dialog lies above the tip, which stays up until the dialog is answered. The
                // right button opens the settings and takes both down.
                var dialog = Assert.IsType<AlertPanel>(rig.Top);
                Assert.Equal("提示", MainScreenRig.TextOf(dialog, "bg/txt_title"));
                Assert.False(tip.gameObject.IsDestroyed);
                MainScreenRig.Press(dialog, "bg/btn_right");
                Assert.True(tip.gameObject.IsDestroyed);
                Assert.Null(rig.Screen.floatingPanel);
                Assert.Same(rig.Screen, rig.Top);
                Assert.Contains("OpenSetting", rig.Phone.Calls);
                break;
        }
    }

    /// <summary>
    /// The dialog can be left without going to the settings. The tip below must go with it, because
    /// a tip left on top would hold back the broadcasts and take the keys.
    /// </summary>
    [Theory]
    [InlineData("back key")]
    [InlineData("bg/btn_left")]
    public void Leaving_the_refused_for_good_dialog_takes_the_tip_down_and_the_main_screen_works_again(string how)
    {
        using var rig = new MainScreenRig(android: true);
        rig.Phone!.CameraAnswer = PermissionAnswer.DeniedForGood;
        MainScreenRig.Press(rig.Screen, "btn_preview");
        var tip = rig.Screen.floatingPanel!;
        Assert.True(rig.Phone.WaitForAnswers(TimeSpan.FromSeconds(5)));
        rig.Step();
        var dialog = Assert.IsType<AlertPanel>(rig.Top);

        if (how == "back key") rig.App.Host.TapKey(Key.Escape);
        else MainScreenRig.Press(dialog, how);
        rig.Step();

        Assert.True(dialog.gameObject.IsDestroyed);
        Assert.True(tip.gameObject.IsDestroyed);
        Assert.Null(rig.Screen.floatingPanel);
        Assert.Same(rig.Screen, rig.Top);
        Assert.DoesNotContain("OpenSetting", rig.Phone.Calls);
        // On top again: it broadcasts and the back key quits.
        int broadcasts = Broadcasts(rig);
        // 12 frames make 1.2 s, just over the one second between broadcasts, so at least one must
        // fall in them.
        rig.Step(12);
        Assert.True(Broadcasts(rig) > broadcasts);
        rig.App.Host.TapKey(Key.Escape);
        rig.Step();
        Assert.NotNull(rig.Screen.quitTask);
    }

    [Fact]
    public void The_more_button_opens_the_more_screen_above_the_main_screen()
    {
        using var rig = new MainScreenRig();
        MainScreenRig.Press(rig.Screen, "btn_more");
        Assert.IsType<MorePanel>(rig.Top);
        rig.App.Host.TapKey(Key.Escape);
        rig.Step();
        Assert.Same(rig.Screen, rig.Top);
        // The back key went to the panel on top only. Had the main screen seen it too, a quit
        // would have started.
        Assert.Null(rig.Screen.quitTask);
    }

    /// <summary>
    /// A connect press has found a TV that has not answered yet; meanwhile the user opens the camera screen, or the
    /// QR scan page (and scans the TV's code: a second link, by TCP). The answers use the camera screen that is up,
    /// the scan page gives way to it, and one back leads home.
    /// </summary>
    [Theory]
    [InlineData("btn_preview", false)]
    [InlineData("btn_qrScan", true)]
    [InlineData("btn_qrScan", false)]
    public void A_link_made_while_a_camera_screen_is_up_uses_that_screen_and_one_back_leaves_it(string button, bool codeRead)
    {
        using var rig = new MainScreenRig();
        var tv = rig.Tv(2);
        string tvIp = TestApp.Neighbour(2);
        MainScreenRig.Press(rig.Screen, "btn_connect");
        // The search asks the TV for the link when it is listed; the answer comes in a later frame at the earliest.
        for (int i = 0; i < 150 && rig.Screen.broadcastTask != null; i++)
        {
            Thread.Sleep(20);
            rig.Step(1, 0.05f);
        }
        // The routine ends both when a TV is found and when the search fails. The state check that
        // follows tells them apart: 2 means found and waiting for the answer, 1 would mean failed.
        Assert.Null(rig.Screen.broadcastTask);
        Assert.Equal(2, rig.Screen.DisplayState);
        // The case depends on this order: the user must open the other screen before the TV's
        // answer has been handled.
        Assert.DoesNotContain("udp connect callback " + tvIp, rig.App.Log.All);

        MainScreenRig.Press(rig.Screen, button);
        // Beginnings of the log lines to wait for. The UDP answer comes in every row, the TCP one
        // only when the code is read as well.
        var answers = new List<string> { "udp connect callback " + tvIp };
        if (button == "btn_preview") Assert.IsType<CamPanel_V>(rig.Top);
        else Assert.IsType<QRScanPanel>(rig.Top);
        if (codeRead)
        {
            Context.Msg.Broadcast(MainPanel3.QRChecked, new[] { tvIp, tv.Port.ToString(CultureInfo.InvariantCulture), "d", "p", "r" });
            answers.Add("tcp connect callback " + tvIp);
        }
        for (int i = 0; i < 150 && !answers.All(a => rig.App.Log.All.Any(l => l.StartsWith(a, StringComparison.Ordinal))); i++)
        {
            Thread.Sleep(20);
            rig.Step();
        }
        // The loop also ends when its 150 rounds are used up, so a missing answer is reported
        // here.
        Assert.All(answers, a => Assert.Contains(rig.App.Log.All, l => l.StartsWith(a, StringComparison.Ordinal)));
        // Gives a second camera screen, opened late by one of the answers, a few frames to appear
        // before the count.
        rig.Step(3);

        // One camera screen must be left on the stack, even after two links were made. It must
        // also be the one that Temp.camPanel holds, and the scan page no longer lies above it.
        var screen = Assert.Single(Context.Panel.CreateList.OfType<CamPanel>());
        Assert.Same(screen, rig.Top);
        Assert.Same(screen, Context.Data.Temp.camPanel);
        MainScreenRig.Press(screen, "content/btn_back");
        rig.Step();

        Assert.Same(rig.Screen, rig.Top);
        Assert.Empty(Context.Panel.CreateList.OfType<CamPanel>());
        Assert.Empty(Context.Panel.CreateList.OfType<QRScanPanel>());
        Assert.Null(Context.Data.Temp.camPanel);
        Assert.False(Context.Data.Temp.caming);
        // Leaving again opens a fresh screen, and its back leads home too.
        MainScreenRig.Press(rig.Screen, "btn_connect");
        // The link is still up, so the connect button opens the camera screen directly. It must be
        // a new panel, as the first was destroyed on leaving.
        var again = Assert.IsType<CamPanel_V>(rig.Top);
        Assert.NotSame(screen, again);
        rig.App.Host.TapKey(Key.Escape);
        rig.Step();
        Assert.Same(rig.Screen, rig.Top);
        Assert.False(Context.Data.Temp.caming);
    }

    /// <summary>Without a desktop opener the gallery button names the recordings' folder in a toast, for its duration.</summary>
    [Fact]
    public void Without_a_desktop_opener_the_gallery_button_shows_the_folder_in_a_toast()
    {
        // The new folder serves twice: empty, as a PATH where no program is found, and as the
        // parent of the videos folder.
        var dir = Directory.CreateTempSubdirectory("pivra-gallery-").FullName;
        var oldPath = Environment.GetEnvironmentVariable("PATH");
        var oldVideos = Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR");
        // A PATH with no opener on it.
        Environment.SetEnvironmentVariable("PATH", dir);
        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", Path.Combine(dir, "Videos"));
        try
        {
            // Declared inside the try, so the rig is disposed before finally restores the
            // variables and deletes the folder.
            using var rig = new MainScreenRig();
            MainScreenRig.Press(rig.Screen, "btn_video");
            rig.Step();

            // The toast hangs directly under the panel root, so it is looked for among the root's
            // children.
            var toast = Assert.Single(Context.Panel.Root.Children, c => c.Name == "Toast");
            Assert.Equal("录像保存在\n" + Path.Combine(dir, "Videos", "Pivra"), toast.Find("Text")!.GetComponent<Engine.UI.Text>()!.Value);
            Assert.True(Directory.Exists(Path.Combine(dir, "Videos", "Pivra")));
            // Four seconds on the game clock, from the routine's first step two frames on.
            rig.Step(30);
            Assert.False(toast.IsDestroyed);
            // By now 31 frames, or 3.1 s, have passed since the press. The 15 more make 4.6 s,
            // beyond the toast's end at about 4.2 s.
            rig.Step(15);
            Assert.True(toast.IsDestroyed);
        }
        finally
        {
            // A variable that was not set before was saved as null, and setting null removes it
            // again.
            Environment.SetEnvironmentVariable("PATH", oldPath);
            Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", oldVideos);
            Directory.Delete(dir, true);
        }
    }
}
