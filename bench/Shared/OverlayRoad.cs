using Pivra.Capture;
using Pivra.Device;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using Pivra.Net;

/// <summary>
/// The camera road as the camera screen wires it on the desktop: the camera, the detector sending joints through the
/// client, and the overlay renderer shown in a view that fills the window.
/// </summary>
internal sealed class OverlayRoad
{
    public OverlayRoad(Scene scene, NetClient net, SkeletonDetecter.DetectCall detect)
    {
        Cam = new CamManager(true, HostProfile.Desktop);
        var orientation = new Orientation();
        Detector = new SkeletonDetecter(scene, () => Cam, () => net, () => orientation, () => HostProfile.Desktop, detect);
        Renderer = new SkeletonRenderer(scene, () => Detector);
        var screen = scene.Create("Canvas_Screen");
        screen.AddComponent<Canvas>();
        var view = scene.Create("Overlay", screen);
        view.Transform.StretchToParent();
        Renderer.AddImage(view.AddComponent<RawImage>());
    }

    public CamManager Cam { get; }
    public SkeletonDetecter Detector { get; }
    public SkeletonRenderer Renderer { get; }
}
