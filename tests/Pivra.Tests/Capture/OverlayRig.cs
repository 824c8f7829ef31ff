using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Rendering;
using Pivra.Net;
using Pivra.Pose;

namespace Pivra.Tests.Capture;

/// <summary>
/// A detector and an overlay renderer over the capture objects of a headless scene, with a stand-in for the pose
/// library that reports whatever people the test sets. Nothing is rendered headless, so only placement is seen.
/// </summary>
internal sealed class OverlayRig : IDisposable
{
    private human next;

    public OverlayRig()
    {
        App = new FrameLoopHost();
        SceneBuilder.AddCaptureObjects(App.Scene);
        var cam = new CamManager(true, HostProfile.Desktop);
        var net = new NetClient(new UDPClient(() => new Utils(HostProfile.Desktop)), new TCPClient(), () => new Messenger());
        Detector = new SkeletonDetecter(App.Scene, () => cam, () => net, () => Orientation, () => HostProfile.Desktop, Detect)
        {
            ReadBack = OverlayRig.BlankReadBack,
        };
        Renderer = new SkeletonRenderer(App.Scene, () => Detector);
        // The detector's frame in the overlay's element fixes the element's aspect, as on the camera screen.
        Renderer.Start();
        Renderer.Stop();
        App.Step();
    }

    /// <summary>
    /// The read-back of a host without a GPU, where nothing renders: a blank frame, as if read, for the stand-in
    /// library, which looks at no pixels.
    /// </summary>
    public static bool BlankReadBack(RenderTarget target, Span<byte> rgba) => true;

    public FrameLoopHost App { get; }
    public SkeletonDetecter Detector { get; }
    public SkeletonRenderer Renderer { get; }
    public Orientation Orientation { get; } = new();
    public int People { get; set; }
    public List<human> RecordsPassedIn { get; } = [];
    public List<int> RotationsPassedIn { get; } = [];

    /// <summary>Person <paramref name="i"/> of the next result.</summary>
    public ref skeleton Person(int i) => ref next.skeletons[i];

    /// <summary>Sets person <paramref name="i"/> of the next result: every joint at the given place, detected.</summary>
    public void StandAll(int i, float x, float y)
    {
        for (int j = 0; j < skeleton.PointCount; j++) Person(i).points[j] = new point { x = x, y = y, detect = 1 };
    }

    /// <summary>One detector frame, then the overlay's placement, as at the end of a rendered frame.</summary>
    public void Frame()
    {
        Detector.DetectFrame();
        Renderer.Renderer();
        App.Step();
    }

    public void Dispose() => App.Dispose();

    private int Detect(ReadOnlySpan<byte> image, int format, int width, int height, int stride, int orientation, ref human record)
    {
        Assert.Equal((width, height, stride, format, image.Length), (360, 640, 1440, 0, 360 * 640 * 4));
        RecordsPassedIn.Add(record);
        RotationsPassedIn.Add(orientation);
        record = next;
        return People;
    }
}
