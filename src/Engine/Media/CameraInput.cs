using System.Collections;
using Pivra.Engine.Rendering;
using Pivra.Engine.Routines;

namespace Pivra.Engine.Media;

/// <summary>
/// Feeds a recorder with every frame the given cameras render: at the end of each frame in which a camera's
/// target was rendered, its pixels are read back and committed with the recording clock's time (the recorder
/// scales them to its size). Only the window host renders, so on the headless host nothing is fed.
/// Disposing stops the feed. Main thread.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly Mp4Recorder recorder;
    private readonly RealtimeClock clock;
    private readonly List<Routine> routines = [];

    /// <summary>Starts feeding the recorder from the cameras.</summary>
    public CameraInput(Mp4Recorder recorder, RealtimeClock clock, IEnumerable<Camera> cameras)
    {
        this.recorder = recorder;
        this.clock = clock;
        foreach (var camera in cameras) routines.Add(camera.StartRoutine(Feed(camera)));
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var routine in routines) routine.Stop();
        routines.Clear();
    }

    private IEnumerator Feed(Camera camera)
    {
        var endOfFrame = WaitForEndOfFrame.Instance;
        long rendered = 0;
        byte[] pixels = [];
        while (true)
        {
            yield return endOfFrame;
            if (camera.Target is not { IsDisposed: false } target || target.RenderCount == rendered) continue;
            rendered = target.RenderCount;
            int bytes = target.Width * target.Height * 4;
            if (pixels.Length != bytes) pixels = new byte[bytes];
            if (target.ReadPixels(pixels)) recorder.CommitFrame(pixels, target.Width, target.Height, clock.Timestamp);
        }
    }
}
