using System.Numerics;

namespace Pivra.Engine.Scene;

/// <summary>
/// Places an object inside its parent's rectangle: anchors (fractions of the parent), pivot,
/// anchored position and size delta, plus a local depth, rotation (degrees) and scale.
/// </summary>
public sealed class RectTransform
{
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
    /// <summary>Local rotation angles in degrees (z turns the rectangle in its plane).</summary>
    public Vector3 LocalEulerAngles { get; set; }
    /// <summary>Local scale; a negative component mirrors.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Anchored position with the local depth.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, PositionZ);
        set { AnchoredPosition = new Vector2(value.X, value.Y); PositionZ = value.Z; }
    }

    /// <summary>Stretches the rectangle over the whole parent.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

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
}
