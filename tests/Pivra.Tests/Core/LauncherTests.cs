/*
 * Checks that a scene ends up with exactly one MonoManager, whether the launcher had to create it
 * or found one already there.
 */
using Pivra.Core;
using Pivra.Engine.Scene;

namespace Pivra.Tests.Core;

[Collection(MainThreadCollection.Name)]
public sealed class LauncherTests
{
    /// <summary>
    /// Counts components over all objects of the scene, so a duplicate is noticed even on an object
    /// with another name.
    /// </summary>
    private static int FrameLoops(Scene scene) =>
        scene.AllObjects().Sum(o => o.Components.OfType<MonoManager>().Count());

    [Fact]
    public void LauncherMakesTheFrameLoopObjectWhenTheSceneHasNone()
    {
        var scene = TestApp.Host.Scene;
        Assert.Equal(1, FrameLoops(scene));
        Assert.NotNull(scene.Find("MonoManager")?.GetComponent<MonoManager>());
    }

    [Fact]
    public void LauncherLeavesAnExistingFrameLoopAlone()
    {
        using var app = new FrameLoopHost();
        var launcher = app.Scene.Create("Launcher").AddComponent<Launcher>();
        Assert.Equal(1, FrameLoops(app.Scene));
        // Its first frame would show a second main screen in the app's scene.
        launcher.SceneObject.Destroy();
    }
}
