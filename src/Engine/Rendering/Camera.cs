using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Rendering;

/// <summary>
/// Renders canvases into a <see cref="RenderTarget"/>: the given <see cref="Canvas"/>, or else every camera-mode root
/// canvas, drawing only objects whose layer is in <see cref="CullingMask"/>. The canvas is laid out for the target's
/// size. Enabled cameras render in the host's rendering phase, lowest <see cref="Depth"/> first, before routines
/// waiting for the end of the frame run, so those may read the target back. Only the window host renders.
/// A render that would draw the very picture the target already holds from this camera (the same quads, every
/// texture unchanged since, nothing else drawn into the target) counts as a render but is not drawn again.
/// </summary>
public sealed class Camera : Component
{
    private readonly List<long> drawnContents = [];
    private DrawList drawList = new();
    private DrawList drawn = new();
    private RenderTarget? drawnTarget;
    private GraphicsDevice? drawnDevice;
    private long drawnAt;
    private Color drawnClear;

    /// <summary>The target rendered into; nothing renders while it is null.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>Colour the target is cleared to before each render.</summary>
    public Color ClearColor { get; set; } = Color.Clear;

    /// <summary>Bit mask of the layers drawn (bit n = layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The canvas to draw; when null, every camera-mode root canvas of the scene.</summary>
    public Canvas? Canvas { get; set; }

    /// <summary>Cameras with a lower depth render first.</summary>
    public int Depth { get; set; }

    /// <summary>
    /// Raised on the main thread right after each render, with the target just drawn, so its picture can be read
    /// back even when the owner gives the camera its target only for the length of one render.
    /// </summary>
    public event Action<Camera, RenderTarget>? Rendered;

    /// <summary>Renders now (on the window host); does nothing without a target or a GPU.</summary>
    public void Render()
    {
        var device = GraphicsDevice.Current;
        if (device == null || Target == null || Target.IsDisposed) return;
        drawList.Clear();
        var size = new System.Numerics.Vector2(Target.Width, Target.Height);
        var canvases = Canvas != null ? [Canvas] : UI.Canvas.RootCanvases(SceneObject.Scene, CanvasRenderMode.Camera);
        foreach (var canvas in canvases)
        {
            canvas.SetTarget(size);
            CanvasRenderer.Build(canvas, CullingMask, drawList);
            // A screen canvas lent to a camera goes back to the screen's size.
            if (canvas.RenderMode == CanvasRenderMode.Screen) canvas.SetTarget(null);
        }
        var target = Target;
        if (!HoldsAlready(device, target))
        {
            device.Draw(drawList, target, ClearColor);
            target.DrawCount++;
            (drawList, drawn) = (drawn, drawList);
            drawn.StampContents(drawnContents);
            (drawnTarget, drawnDevice, drawnClear, drawnAt) = (target, device, ClearColor, target.DrawCount);
        }
        target.RenderCount++;
        Rendered?.Invoke(this, target);
    }

    // Software renderers pay for every pixel drawn, so an unchanged picture is worth the comparison.
    private bool HoldsAlready(GraphicsDevice device, RenderTarget target) =>
        target == drawnTarget && device == drawnDevice && target.DrawCount == drawnAt && ClearColor == drawnClear
        && drawList.Matches(drawn, drawnContents);

    /// <summary>Renders every enabled camera of the scene in depth order.</summary>
    internal static void RenderAll(Scene.Scene scene)
    {
        if (GraphicsDevice.Current == null || scene.Cameras.Count == 0) return;
        foreach (var camera in scene.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList())
            camera.Render();
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => SceneObject.Scene.Cameras.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => SceneObject.Scene.Cameras.Remove(this);
}
