using Pivra.Engine.Scene;

namespace Pivra.Core;

/// <summary>
/// Builds the app's one scene: the objects the registry needs exist before the launcher wakes,
/// because the launcher's wake-up is the registry's first touch.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Fills the scene and returns the launcher, which has woken (registry created) by then.</summary>
    public static Launcher Build(Scene scene)
    {
        scene.Create("Canvas_UI");
        scene.Create("Camera_SkeletonRenderer");
        scene.Create("RawImage", scene.Create("Canvas_SkeletonRenderer"));
        scene.Create("Camera_SkeletonDetecter");
        scene.Create("RawImage", scene.Create("Canvas_SkeletonDetecter"));
        return scene.Create("Launcher").AddComponent<Launcher>();
    }
}
