using Pivra.Engine.Audio;
using Pivra.Engine.Immediate;
using Pivra.Engine.Input;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;
using Pivra.Engine.Timing;
using Pivra.Engine.Web;
using SceneGraph = Pivra.Engine.Scene.Scene;

namespace Pivra.Engine.Hosting;

/// <summary>
/// Everything the engine keeps for one host: its scene (with the scene's camera and canvas lists), clock, input,
/// immediate-mode UI, loaded assets, web queue, screen size, default font and devices. Each host builds its own, so a
/// new host starts clean. The engine's static entry points (<see cref="GameTime"/>, <see cref="Input.Input"/>,
/// <see cref="Gui"/>, <see cref="SceneGraph.Active"/>, <see cref="Resources.Resources"/>, ...) read <see cref="Current"/>:
/// the state of the host running a frame, else that of the last host made. Main thread, unless a member says otherwise.
/// </summary>
internal sealed class EngineState
{
    private static volatile EngineState current = new();

    /// <summary>The state the static entry points read; one with no host until the first host is made. Set on the main thread, read on any.</summary>
    public static EngineState Current
    {
        get => current;
        set => current = value;
    }

    /// <summary>The host that owns this state; null before it has one and once it is disposed.</summary>
    public GameHost? Host { get; set; }

    public SceneGraph Scene { get; } = new();

    public GameClock Clock { get; } = new();

    public FrameInput Input { get; } = new();

    public GuiContext Gui { get; } = new();

    public AssetCache Assets { get; } = new();

    /// <summary>
    /// Steps of this host's web requests, handed over by their workers. One queue for all of them keeps each
    /// request's steps (response, chunks, end or failure) in the order its worker made them.
    /// </summary>
    public MainThreadQueue<WebEvent> WebQueue { get; } = new();

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>The font texts use unless given another; made on first use, so its glyph pages belong to this host's device.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>The GPU side; null on the headless host. Read from any thread (a texture disposed off the main thread).</summary>
    public GraphicsDevice? Graphics { get; set; }

    /// <summary>The sound output; null when the host opened none.</summary>
    public AudioDevice? Audio { get; set; }
}
