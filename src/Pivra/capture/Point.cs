using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using Pivra.Pose;

namespace Pivra.Capture;

/// <summary>One joint dot of a drawn person: a 40 × 40 yellow square over the overlay's frame.</summary>
public sealed class Point
{
    /// <summary>Dot colour: the library's yellow.</summary>
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Dots and bones draw above the frame and the hat.</summary>
    public const int RenderQueue = 4001;

    /// <summary>Side of a dot in canvas units.</summary>
    public const float Size = 40;

    /// <summary>The last joint record received.</summary>
    public point p;

    /// <summary>The dot's scene node.</summary>
    public readonly SceneObject obj;

    /// <summary>The overlay's frame rectangle the dot is placed in.</summary>
    public readonly RectTransform parent;

    /// <summary>The filled image drawing the dot.</summary>
    public readonly Image image;

    /// <summary>Makes a dot under <paramref name="parent"/>.</summary>
    public Point(RectTransform parent)
    {
        this.parent = parent;
        obj = SkeletonNodes.Create("Point", parent);
        obj.Transform.SetSize(new Vector2(Size, Size));
        image = obj.AddComponent<Image>();
        image.Color = Yellow;
        image.RaycastTarget = false;
        image.Material = new Material(Shader.UIDefault) { RenderQueue = RenderQueue };
    }

    /// <summary>The dot's position in its parent's space.</summary>
    public Vector3 LocalPosition => obj.Transform.AnchoredPosition3D;

    /// <summary>The dot's centre in world space.</summary>
    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, obj.Transform.WorldMatrix);

    /// <summary>
    /// Places the dot for a joint of a <paramref name="frameWidth"/> × <paramref name="frameHeight"/> frame: the frame's
    /// centre on the parent's centre, one frame pixel to parent size ÷ frame size; shown only when detected.
    /// </summary>
    public void SetPos(point record, int frameWidth, int frameHeight)
    {
        p = record;
        var size = parent.Size;
        obj.Transform.AnchoredPosition3D = new Vector3(
            (record.x - frameWidth / 2f) / frameWidth * size.X,
            (record.y - frameHeight / 2f) / frameHeight * size.Y,
            -1);
        image.Enabled = record.detect != 0;
    }
}
