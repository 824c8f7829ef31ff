using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Core;

/// <summary>
/// Builds the app's one scene: the screen canvas, the overlay renderer's and the detector's cameras with the canvases
/// they draw, then the launcher. The objects the registry needs exist before the launcher wakes, because the
/// launcher's wake-up is the registry's first touch.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Fills the scene and returns the launcher, which has woken (registry created) by then.</summary>
    public static Launcher Build(Scene scene)
    {
        scene.Create("Canvas_UI").AddComponent<Canvas>();
        AddCameraWithCanvas(scene, "SkeletonRenderer");
        AddCameraWithCanvas(scene, "SkeletonDetecter");
        return scene.Create("Launcher").AddComponent<Launcher>();
    }

    // "Camera_X" draws only "Canvas_X", whose "RawImage" fills it; the owning service gives the camera its target.
    private static void AddCameraWithCanvas(Scene scene, string name)
    {
        var cameraObject = scene.Create("Camera_" + name);
        var canvasObject = scene.Create("Canvas_" + name);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.Camera;
        var image = scene.Create("RawImage", canvasObject);
        image.Transform.StretchToParent();
        image.AddComponent<RawImage>();
        cameraObject.AddComponent<Camera>().Canvas = canvas;
    }
}
