using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>
/// Root of a UI tree. Its rectangle takes the size of what it draws into divided by <see cref="ScaleFactor"/>, so
/// layouts are written for <see cref="ReferenceResolution"/> (1080 x 1920) and scale to the window or render target.
/// The scale blends matching the width and matching the height (logarithmically) by <see cref="MatchWidthOrHeight"/>;
/// for a 540 x 960 window both give 0.5. A canvas under another canvas is just part of that tree.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2? targetSize;

    /// <summary>The layout size the UI is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 scales by width, 1 by height, between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen canvases with a higher order draw above (and take pointer input before) lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>Whether the host draws the canvas on screen or only cameras draw it.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.Screen;

    /// <summary>True when no ancestor has a canvas.</summary>
    public bool IsRoot => SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>Pixel size of what the canvas draws into: the screen, or the target of the camera that last drew it.</summary>
    public Vector2 TargetSize => targetSize ?? new Vector2(Screen.Width, Screen.Height);

    /// <summary>Target pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var t = TargetSize;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || t.X <= 0 || t.Y <= 0) return 1f;
            float logW = MathF.Log2(t.X / ReferenceResolution.X), logH = MathF.Log2(t.Y / ReferenceResolution.Y);
            return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size => TargetSize / ScaleFactor;

    /// <summary>Maps canvas (world) units, y up, to target pixels, y down.</summary>
    public Matrix3x2 WorldToTarget
    {
        get
        {
            float s = ScaleFactor;
            return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, TargetSize.Y);
        }
    }

    /// <summary>Converts a point in target pixels (y down) to canvas units (y up).</summary>
    public Vector2 TargetToWorld(Vector2 pixels)
    {
        float s = ScaleFactor;
        return new Vector2(pixels.X / s, (TargetSize.Y - pixels.Y) / s);
    }

    /// <summary>The graphic a tap at a point in window pixels reaches: the topmost one that takes input on the topmost screen canvas.</summary>
    public static Graphic? GraphicAt(Scene.Scene scene, Vector2 windowPoint) => PointerRouter.HitTop(scene, windowPoint)?.Graphic;

    /// <summary>The centre of an element in pixels of its root canvas's target (window pixels for a screen canvas); null outside a canvas.</summary>
    public static Vector2? CentreInTarget(RectTransform rect)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        while (canvas != null && !canvas.IsRoot) canvas = canvas.SceneObject.Parent!.GetComponentInParent<Canvas>();
        if (canvas == null) return null;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4;
        return Vector2.Transform(centre, canvas.WorldToTarget);
    }

    /// <summary>Root canvases of the scene that are active and enabled, in drawing order (a fresh list).</summary>
    internal static List<Canvas> RootCanvases(Scene.Scene scene, CanvasRenderMode mode)
    {
        var list = new List<Canvas>();
        foreach (var c in scene.Canvases)
        {
            if (c.RenderMode != mode || !c.IsActiveAndEnabled || !c.IsRoot) continue;
            // Insertion keeps equal orders in the order the canvases were enabled.
            int at = list.Count;
            while (at > 0 && list[at - 1].SortOrder > c.SortOrder) at--;
            list.Insert(at, c);
        }
        return list;
    }

    /// <summary>Sets the target size for a camera render (null = the screen) and resizes the root rectangle.</summary>
    internal void SetTarget(Vector2? size)
    {
        targetSize = size;
        Refresh();
    }

    /// <summary>Re-applies the root rectangle size (the screen may have been resized).</summary>
    internal void Refresh() => Transform.DriveSize(IsRoot ? Size : null);

    /// <inheritdoc />
    protected internal override void Awake() => Refresh();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        SceneObject.Scene.Canvases.Add(this);
        Refresh();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => SceneObject.Scene.Canvases.Remove(this);

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        SceneObject.Scene.Canvases.Remove(this);
        Transform.DriveSize(null);
    }
}
