/*
 * Runs two headless hosts side by side and checks what each one sees through the static entry
 * points. The tests share a pattern: the first host is given state, a second is made so that it
 * becomes the current one, and then one of them is stepped. A value leaking between hosts shows up
 * as a wrong frame count, a lost click or a request finished by the wrong host.
 */
using System.Numerics;
using Microsoft.AspNetCore.Http;
using Pivra.Engine.Hosting;
using Pivra.Engine.Immediate;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.Timing;
using Pivra.Engine.UI;
using Pivra.Engine.Tests.Web;
using Pivra.Engine.Web;
using Pivra.TestServer;
using Pivra.Tests;
using EngineResources = Pivra.Engine.Resources.Resources;
using SceneGraph = Pivra.Engine.Scene.Scene;

namespace Pivra.Engine.Tests.Hosting;

/// <summary>
/// Each host has its own engine state: a new host starts clean, and an older host stepped after it still runs on its
/// own clock, canvases and web requests, as the engine's static entry points read the host running the frame.
/// </summary>
public sealed class HostStateTests
{
    private sealed class FrameReader : Component
    {
        public List<long> Frames { get; } = [];

        /// <summary>
        /// Reads the static clock rather than a host's own, so the list shows which host's clock
        /// was in force during each update.
        /// </summary>
        protected internal override void Update() => Frames.Add(GameTime.FrameCount);
    }

    [Fact]
    public void ANewHostStartsWithNoneOfTheLastHostsAssetsOrGuiColour()
    {
        using var first = new HeadlessHost();
        using var files = new TempResources().Png("Sprites/dot.png", 2, 2, (255, 0, 0, 255));
        var sprite = EngineResources.Load<Sprite>("Sprites/dot");
        Gui.Color = Color.Red;
        // Three frames move the first host's clock off zero, so the zeros expected below can't be
        // left over from it.
        first.Step(3);

        using var second = new HeadlessHost();

        Assert.Same(second.Scene, SceneGraph.Active);
        Assert.Same(second, GameHost.Current);
        Assert.Equal((0L, 0.0), (GameTime.FrameCount, GameTime.Time));
        Assert.Equal((false, 0), (EngineResources.IsLoaded(sprite), EngineResources.LoadedCount));
        Assert.Equal(Color.White, Gui.Color);
    }

    [Fact]
    public void AnOlderHostSteppedAfterANewOneWasMadeRunsOnItsOwnClock()
    {
        using var first = new HeadlessHost();
        var reader = first.Scene.Create("reader").AddComponent<FrameReader>();
        first.Step(2);
        using var second = new HeadlessHost();
        second.Step(5);

        first.Step();

        // The third entry is 3 because first had run two frames; reading second's clock would have
        // given 5 or more.
        Assert.Equal([1L, 2L, 3L], reader.Frames);
        // Between frames the entry points read the last host made again.
        Assert.Equal(5L, GameTime.FrameCount);
    }

    [Fact]
    public void AnOlderHostsCanvasStillTakesItsTapsAfterANewHostWasMade()
    {
        using var first = new HeadlessHost();
        var canvas = first.Scene.Create("Canvas").AddComponent<Canvas>();
        var obj = first.Scene.Create("button", canvas.SceneObject);
        obj.Transform.SizeDelta = new Vector2(200, 200);
        obj.AddComponent<Image>();
        int clicks = 0;
        obj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        first.Step();
        using var second = new HeadlessHost();

        // The second host is now the current one, so the click is counted only if the tap and the
        // step use first's own canvas.
        first.Tap(new Vector2(270, 480));
        first.Step();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AWebRequestsStepsReachOnlyTheHostItWasSentUnder()
    {
        using var server = HttpsTestServer.Start(c => c.Response.WriteAsync("ok"));
        using var first = new HeadlessHost();
        var request = new WebRequest(server.BaseAddress + "/", HttpMethod.Get)
        {
            CertificateHandler = new KeyPin(server.PublicKeyHex),
            ReceiveHandler = new BufferReceiveHandler(),
            Timeout = 10,
        };
        // The count is shared by the process, so the wait below is for a return to this baseline,
        // not to zero.
        int othersRunning = WebRequest.ActiveCount;
        // Sent before second exists, which ties the request to first.
        request.Send();
        using var second = new HeadlessHost();
        // Once its worker has ended, every step of the request is queued.
        Wait.Until(() => WebRequest.ActiveCount <= othersRunning, 20);

        second.Step(3);
        // The worker has ended, yet the request stays unfinished because its queued steps wait for
        // first to be stepped.
        Assert.False(request.IsDone);
        Wait.Until(() => request.IsDone, 20, () => first.Step());
        Assert.True(request.IsDone);
        Assert.Equal((200L, ""), (request.ResponseCode, request.Error));
    }
}
