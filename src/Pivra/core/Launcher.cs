using Pivra.Engine.Input;
using Pivra.Engine.Scene;
using Pivra.Engine.Settings;
using Pivra.Net;
using Pivra.UI;

namespace Pivra.Core;

/// <summary>
/// The scene's starter: on wake-up it makes sure the frame loop exists and creates the registry; on its first
/// frame it starts the toast queue and shows the main screen; afterwards it serves the developer keys (acting on release).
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

    /// <inheritdoc />
    protected override void Start()
    {
        // Toasts come up above the screens from the first frame on (a finished clip, the gallery's folder).
        Context.Toast.Init();
        MonoManager.OnUpdate += Context.Toast.Update;
        Context.Panel.Show<MainPanel3>(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Input.GetKeyUp(Key.A)) Context.SkeletonDetecter.Test();
        if (Input.GetKeyUp(Key.B)) StepOrientation();
        if (Input.GetKeyUp(Key.C)) Context.Msg.Broadcast(nameof(NetEvent.DisConnect), NetProtType.UDP);
        // Deleting saves at once.
        if (Input.GetKeyUp(Key.D)) Preferences.DeleteAll();
        if (Input.GetKeyUp(Key.Backquote)) ToggleConsole(SceneObject.Scene);
    }

    /// <summary>The backquote key: shows the in-app console (made at the first press), or hides it when shown.</summary>
    internal static void ToggleConsole(Scene scene)
    {
        var console = scene.FindComponent<Telemetry.Console>();
        if (console == null) SceneBuilder.AddConsole(scene);
        else console.SceneObject.SetActive(!console.SceneObject.ActiveSelf);
    }

    /// <summary>Key B: the orientation steps 0, 1, 2, 3 and back to 0.</summary>
    internal static void StepOrientation()
    {
        var orientation = Context.Orientation;
        orientation.value = orientation.value >= 3 ? 0 : orientation.value + 1;
    }
}
