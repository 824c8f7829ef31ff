/*
 * Records a camera's render target through CameraInput into an Mp4Recorder while the window host
 * runs frames. The target either stays set on the camera, or TransientTargetOwner sets it just for
 * its own render at the end of each frame. The feed is disposed before the recorder, and a few
 * frames run in between. The outcome arrives through the recorder's Finished event, so the test
 * waits for that before it checks the flag, the file and the log.
 */
using System.Collections;
using Pivra.Engine.Hosting;
using Pivra.Engine.Media;
using Pivra.Engine.Rendering;
using Pivra.Engine.Routines;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.Media;

/// <summary>The recorder's camera feed in the real window host (under xvfb-run), read back at each render.</summary>
public sealed class CameraInputTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly string output = Directory.CreateTempSubdirectory("pivra-feed-").FullName;

    public void Dispose()
    {
        Directory.Delete(output, true);
        log.Dispose();
    }

    // An owner like the overlay renderer: the camera has its target only for the length of its own render.
    private sealed class TransientTargetOwner : Component
    {
        /// <summary>
        /// The test fills in Camera and Target before the first RunFrame, and the routine relies on
        /// both.
        /// </summary>
        public Camera Camera { get; set; } = null!;
        public RenderTarget Target { get; set; } = null!;
        public int Renders { get; private set; }

        protected internal override void Start() => StartRoutine(Frames());

        private IEnumerator Frames()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                // The target is set just around Render, so whoever looks at Camera.Target later in
                // the frame finds null.
                Camera.Target = Target;
                Camera.Render();
                Camera.Target = null;
                Renders++;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryRenderIsFedWhetherTheTargetStaysOrIsClearedRightAfter(bool transient)
    {
        using var host = new WindowHost(new WindowHostOptions { Audio = false, TargetFps = 60, VSync = false });
        var canvas = host.Scene.Create("Canvas").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.Camera;
        var picture = host.Scene.Create("Image", canvas.SceneObject);
        picture.Transform.StretchToParent();
        picture.AddComponent<Image>().Color = new Color(1, 0, 0);
        var camera = host.Scene.Create("Camera").AddComponent<Camera>();
        camera.Canvas = canvas;
        var target = new RenderTarget(36, 64);
        TransientTargetOwner? owner = null;
        if (transient)
        {
            owner = host.Scene.Create("Owner").AddComponent<TransientTargetOwner>();
            owner.Camera = camera;
            owner.Target = target;
        }
        else camera.Target = target;

        var clock = new RealtimeClock();
        var done = new ManualResetEventSlim();
        bool made = false;
        var recorder = new Mp4Recorder(72, 128, 30, 48000, 2, _ => { }, 500_000, 1, output);
        // The result is stored before the event is set, so it is there once the wait returns.
        recorder.Finished += ok => { made = ok; done.Set(); };
        var feed = new CameraInput(recorder, clock, [camera]);
        // Counting from here leaves out renders made before the feed was attached.
        long before = target.RenderCount;
        for (int i = 0; i < 40; i++) host.RunFrame(1 / 60.0);
        long rendered = target.RenderCount - before;
        feed.Dispose();
        // The recorder is still open during these frames, so an error caused by renders after the
        // feed's disposal would show up in the log check.
        for (int i = 0; i < 5; i++) host.RunFrame(1 / 60.0);
        // A silent sound track up to now: the file needs one.
        recorder.CommitSamples([], clock.Timestamp);
        recorder.Dispose();

        Assert.True(done.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(made, string.Join("\n", log.Errors));
        // Forty frames should give about one render each; the range leaves room for a few missed
        // ones and for up to two a frame.
        Assert.InRange(rendered, 30, 80);
        if (owner != null) Assert.True(owner.Renders >= 40);
        Assert.Single(Directory.GetFiles(output, "*.mp4"));
        Assert.Empty(log.Errors);
    }
}
