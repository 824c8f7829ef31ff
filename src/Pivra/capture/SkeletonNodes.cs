using Pivra.Engine.Scene;

namespace Pivra.Capture;

/// <summary>Makes the overlay's scene nodes: on the UI layer, under their parent, with a clean transform.</summary>
internal static class SkeletonNodes
{
    /// <summary>The layer the overlay camera draws ("UI").</summary>
    public const int UILayer = 5;

    /// <summary>A new node under <paramref name="parent"/> with position, rotation and scale reset.</summary>
    public static SceneObject Create(string name, RectTransform parent)
    {
        var obj = parent.SceneObject.Scene.Create(name, parent.SceneObject);
        obj.Layer = UILayer;
        var t = obj.Transform;
        t.AnchoredPosition3D = default;
        t.LocalEulerAngles = default;
        t.LocalScale = System.Numerics.Vector3.One;
        return obj;
    }
}
