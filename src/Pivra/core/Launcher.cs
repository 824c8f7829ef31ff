using Pivra.Engine.Scene;

namespace Pivra.Core;

/// <summary>
/// The scene's starter: on wake-up it makes sure the frame loop exists and creates the registry;
/// afterwards it serves the developer keys.
/// </summary>
public sealed class Launcher : Component
{
    /// <inheritdoc />
    protected override void Awake()
    {
        var scene = SceneObject.Scene;
        if (scene.FindComponent<MonoManager>() == null) scene.Create("MonoManager").AddComponent<MonoManager>();
        // First touch of the registry: all of its entries are created here, in their order.
        _ = Context.Analytics.ChannelID;
        // Our engine collects no analytics or statistics of its own, so there is nothing to switch off.
    }

    /// <summary>Key B: the orientation steps 0, 1, 2, 3 and back to 0.</summary>
    internal static void StepOrientation()
    {
        var orientation = Context.Orientation;
        orientation.value = orientation.value >= 3 ? 0 : orientation.value + 1;
    }
}
