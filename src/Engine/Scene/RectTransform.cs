using System.Numerics;

namespace Pivra.Engine.Scene;

/// <summary>
/// Places an object inside its parent's rectangle: anchors (fractions of the parent), pivot,
/// anchored position and size delta, plus a local depth, rotation (degrees) and scale.
/// Local space has its origin at the pivot, x right and y up. World space is the root object's space with its
/// origin at the root rectangle's lower-left corner (for a canvas: canvas units from its lower-left corner).
/// </summary>
public sealed class RectTransform
{
    private Vector2? drivenSize;

    internal RectTransform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Lower-left anchor as fractions of the parent rectangle (y grows upward).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The pivot as fractions of the own rectangle; position, rotation and scale act around it.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the anchored span (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Local depth, kept with the anchored position as a 3-D position.</summary>
    public float PositionZ { get; set; }
    /// <summary>Local rotation angles in degrees (z turns the rectangle counter-clockwise in its plane).</summary>
    public Vector3 LocalEulerAngles { get; set; }
    /// <summary>Local scale; a negative component mirrors.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Anchored position with the local depth.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, PositionZ);
        set { AnchoredPosition = new Vector2(value.X, value.Y); PositionZ = value.Z; }
    }

    /// <summary>
    /// The pivot's position in the parent's local space (from the parent's pivot), with the local depth; setting it
    /// moves the anchored position and leaves anchors and size alone. A root's is its anchored position.
    /// </summary>
    public Vector3 LocalPosition
    {
        get => new(AnchorReference() + AnchoredPosition, PositionZ);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            PositionZ = value.Z;
        }
    }

    /// <summary>The parent's transform, or null for a root object.</summary>
    public RectTransform? Parent => SceneObject.Parent?.Transform;

    /// <summary>The rectangle's current size, from the anchors, the size delta and the parent's size.</summary>
    public Vector2 Size => drivenSize ?? (AnchorMax - AnchorMin) * (Parent?.Size ?? Vector2.Zero) + SizeDelta;

    /// <summary>True while a canvas sets this rectangle's size (it is then the root of its world).</summary>
    public bool IsDriven => drivenSize.HasValue;

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-size * Pivot, size);
        }
    }

    /// <summary>Maps local points into the parent's local space (or into world space for a root).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            Vector2 position;
            var parent = Parent;
            if (parent == null || drivenSize.HasValue)
                position = Size * Pivot + (drivenSize.HasValue ? Vector2.Zero : AnchoredPosition);
            else position = AnchorReference() + AnchoredPosition;
            return Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                * Matrix3x2.CreateRotation(LocalEulerAngles.Z * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(position);
        }
    }

    /// <summary>Maps local points into world space.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            // A driven rectangle (a canvas) is the root of its own world, even under a parent.
            var m = Matrix3x2.Identity;
            for (var t = this; t != null; t = t.drivenSize.HasValue ? null : t.Parent) m *= t.LocalMatrix;
            return m;
        }
    }

    /// <summary>Writes the four world corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var r = Rect;
        var m = WorldMatrix;
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetWorldCorners(corners);
            return Rect.Bounding(corners);
        }
    }

    /// <summary>Converts a world point into this rectangle's local space (origin at the pivot).</summary>
    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : new Vector2(float.NaN);

    /// <summary>True when the world point falls inside the rectangle (rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(WorldToLocal(world));

    /// <summary>Stretches the rectangle over the whole parent.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the size delta so the rectangle gets the given size under its current anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (AnchorMax - AnchorMin) * (Parent?.Size ?? Vector2.Zero);

    /// <summary>The rectangle (x, y of its lower-left corner, width, height) inside a parent of the given size, before rotation and scale.</summary>
    public (Vector2 Min, Vector2 Size) RectIn(Vector2 parentSize)
    {
        var anchorMin = AnchorMin * parentSize;
        var anchorMax = AnchorMax * parentSize;
        var size = anchorMax - anchorMin + SizeDelta;
        var reference = anchorMin + (anchorMax - anchorMin) * Pivot;
        var pivotPoint = reference + AnchoredPosition;
        return (pivotPoint - size * Pivot, size);
    }

    /// <summary>The finder of a child transform by path, as <see cref="SceneObject.Find"/>.</summary>
    public RectTransform? Find(string path) => SceneObject.Find(path)?.Transform;

    // The point the anchored position is measured from, in the parent's local space.
    private Vector2 AnchorReference()
    {
        if (Parent is not { } parent || drivenSize.HasValue) return Vector2.Zero;
        var parentRect = parent.Rect;
        return parentRect.Min + Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * parentRect.Size;
    }

    /// <summary>A canvas drives its root rectangle to the size of what it draws into; null releases it.</summary>
    internal void DriveSize(Vector2? size) => drivenSize = size;
}
