using System.Numerics;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using AssetStore = Pivra.Engine.Resources.Resources;

namespace Pivra.Capture;

/// <summary>The hat over a drawn person's head: a badge with a face and a first- or second-player label.</summary>
public sealed class Hat
{
    /// <summary>The overlay's frame rectangle.</summary>
    public readonly RectTransform parent;

    /// <summary>The dot of joint 0 (head).</summary>
    public readonly Point p_head;

    /// <summary>The dot of joint 1 (shoulder centre).</summary>
    public readonly Point p_shoulderCenter;

    /// <summary>The hat's own node.</summary>
    public readonly SceneObject obj;

    /// <summary>The hat node's layout rectangle.</summary>
    public readonly RectTransform transform;

    /// <summary>The player labels: index 0 "P1", index 1 "P2".</summary>
    public readonly SceneObject[] p;

    /// <summary>Builds the hat under <paramref name="parent"/>, following the two dots.</summary>
    public Hat(RectTransform parent, Point head, Point shoulderCenter)
    {
        this.parent = parent;
        p_head = head;
        p_shoulderCenter = shoulderCenter;
        obj = SkeletonNodes.Create("Hat", parent);
        transform = obj.Transform;
        transform.LocalScale = new Vector3(-1, 1, 1);
        Artwork("bg", "Sprites/Hat/icon_p_bg", Vector2.Zero);
        Artwork("face", "Sprites/Hat/icon_p_smile", new Vector2(0, 80));
        p = [Artwork("p1", "Sprites/Hat/txt_p1", new Vector2(0, -45)), Artwork("p2", "Sprites/Hat/txt_p2", new Vector2(0, -45))];
    }

    /// <summary>
    /// Sits the hat one and a half neck-lengths beyond the head, turned along the neck (a head straight above the
    /// shoulder centre gives no turn).
    /// </summary>
    public void SetPos()
    {
        var head = p_head.LocalPosition;
        var v = head - p_shoulderCenter.LocalPosition;
        float a = MathF.Atan2(v.Y, v.X) * 180 / 3.1415927f;
        if (a > 180 || a < 0) a += 360;
        transform.AnchoredPosition3D = head + 1.5f * v;
        transform.LocalEulerAngles = new Vector3(0, 0, a - 90);
    }

    private SceneObject Artwork(string name, string sprite, Vector2 position)
    {
        var node = SkeletonNodes.Create(name, transform);
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Sprite = AssetStore.Load<Engine.Rendering.Sprite>(sprite);
        image.SetNativeSize();
        node.Transform.AnchoredPosition = position;
        return node;
    }
}
