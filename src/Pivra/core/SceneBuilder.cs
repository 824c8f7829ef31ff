using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Core;

/// <summary>
/// Builds the app's one scene: the screen canvas, the overlay renderer's and the detector's cameras with the canvases
/// they draw, optionally the in-app console, then the launcher. The objects the registry needs exist before the
/// launcher wakes, because the launcher's wake-up is the registry's first touch; the console starts before the
/// launcher, so it collects the start-up's lines.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Name of the in-app console's object.</summary>
    public const string ConsoleName = "Console";

    /// <summary>Fills the scene and returns the launcher, which has woken (registry created) by then.</summary>
    public static Launcher Build(Scene scene, bool console = false)
    {
        scene.Create("Canvas_UI").AddComponent<Canvas>();
        AddCaptureObjects(scene);
        if (console) AddConsole(scene);
        return scene.Create("Launcher").AddComponent<Launcher>();
    }

    /// <summary>Adds the in-app console on an object of its own.</summary>
    internal static Telemetry.Console AddConsole(Scene scene) => scene.Create(ConsoleName).AddComponent<Telemetry.Console>();

    /// <summary>The overlay renderer's and the detector's cameras with their canvases.</summary>
    internal static void AddCaptureObjects(Scene scene)
    {
        AddCameraWithCanvas(scene, "SkeletonRenderer");
        // The overlay's frame lies upside down in the read-back picture, and joint rows grow downward: turning the
        // element over shows both upright.
        scene.Find("Canvas_SkeletonRenderer/RawImage")!.Transform.LocalScale = new(1, -1, 1);
        AddCameraWithCanvas(scene, "SkeletonDetecter");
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
