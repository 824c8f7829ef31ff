using Pivra.Engine.Rendering;

namespace Pivra.Engine.Media;

/// <summary>
/// Feeds a recorder with every frame the given cameras render: right after each render the target's pixels are
/// read back and committed with the recording clock's time (the recorder scales them to its size). Taking the
/// picture at the render itself, not at a later step, catches cameras whose target is set only for the render.
/// Only the window host renders, so on the headless host nothing is fed. Disposing stops the feed. Main thread.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly Mp4Recorder recorder;
    private readonly RealtimeClock clock;
    private readonly List<Camera> cameras = [];
    private byte[] pixels = [];

    /// <summary>Starts feeding the recorder from the cameras.</summary>
    public CameraInput(Mp4Recorder recorder, RealtimeClock clock, IEnumerable<Camera> cameras)
    {
        this.recorder = recorder;
        this.clock = clock;
        foreach (var camera in cameras)
        {
            camera.Rendered += Take;
            this.cameras.Add(camera);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var camera in cameras) camera.Rendered -= Take;
        cameras.Clear();
    }

    private void Take(Camera camera, RenderTarget target)
    {
        int bytes = target.Width * target.Height * 4;
        if (pixels.Length != bytes) pixels = new byte[bytes];
        if (target.ReadPixels(pixels)) recorder.CommitFrame(pixels, target.Width, target.Height, clock.Timestamp);
    }
}
