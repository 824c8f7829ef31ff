using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using AssetStore = Pivra.Engine.Resources.Resources;

namespace Pivra.Engine.UI;

/// <summary>Draws a sprite (or a plain colour when it has none), simple, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;

    /// <summary>The sprite; a loaded sprite stays loaded while an image shows it.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            AssetStore.Retain(value);
            AssetStore.Release(sprite);
            sprite = value;
        }
    }

    /// <summary>How the sprite covers the rectangle.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Fill direction of a filled image.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left or bottom, 1 from the right or top.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Share drawn by a filled image, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Keeps the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Scale of the sprite's border for sliced images: canvas units per sprite pixel.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) Transform.SetSize(sprite.Size);
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => Sprite = null;

    /// <inheritdoc />
    protected internal override void PopulateMesh(MeshBuilder mesh)
    {
        var rect = Transform.Rect;
        var color = DrawColor;
        var texture = sprite?.Texture;
        var uv = SpriteUv();
        if (PreserveAspect && sprite != null && Type != ImageType.Sliced) rect = FitAspect(rect, sprite.Size);
        switch (Type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                AddSliced(mesh, rect, uv, color, texture);
                break;
            case ImageType.Filled:
                AddFilled(mesh, rect, uv, color, texture);
                break;
            default:
                AddMapped(mesh, rect, uv, new Rect(0, 0, 1, 1), color, texture);
                break;
        }
    }

    private Rect SpriteUv()
    {
        if (sprite == null || sprite.Texture.Width == 0) return new Rect(0, 0, 1, 1);
        var r = sprite.Region;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        return new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
    }

    private static Rect FitAspect(Rect rect, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return rect;
        float scale = MathF.Min(rect.Width / size.X, rect.Height / size.Y);
        var fitted = size * scale;
        return new Rect(rect.Center - fitted / 2, fitted);
    }

    // Draws the part of the rectangle given as fractions q (0..1 from the top-left, y down) with matching texture points.
    private void AddMapped(MeshBuilder mesh, Rect rect, Rect uv, Rect q, Color color, Texture? texture)
    {
        Vector2 Local(float qx, float qy) => new(rect.X + qx * rect.Width, rect.Y + (1 - qy) * rect.Height);
        Vector2 Uv(float qx, float qy)
        {
            var m = MapQuadPoint(new Vector2(qx, qy));
            return new Vector2(uv.X + m.X * uv.Width, uv.Y + m.Y * uv.Height);
        }
        float x0 = q.X, y0 = q.Y, x1 = q.X + q.Width, y1 = q.Y + q.Height;
        mesh.AddQuad(Local(x0, y1), Local(x0, y0), Local(x1, y0), Local(x1, y1),
            Uv(x0, y1), Uv(x0, y0), Uv(x1, y0), Uv(x1, y1), color, texture);
    }

    private void AddSliced(MeshBuilder mesh, Rect rect, Rect uv, Color color, Texture? texture)
    {
        var s = sprite!;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float scale = PixelsPerUnit;
        // Borders shrink together when the rectangle is smaller than both of them.
        float fitX = MathF.Min(1, rect.Width / MathF.Max(1e-3f, (b.X + b.Z) * scale));
        float fitY = MathF.Min(1, rect.Height / MathF.Max(1e-3f, (b.Y + b.W) * scale));
        float fit = MathF.Min(fitX, fitY);
        float[] xs = [rect.X, rect.X + b.X * scale * fit, rect.X + rect.Width - b.Z * scale * fit, rect.X + rect.Width];
        float[] ys = [rect.Y, rect.Y + b.Y * scale * fit, rect.Y + rect.Height - b.W * scale * fit, rect.Y + rect.Height];
        float[] us = [uv.X, uv.X + b.X / s.Texture.Width, uv.X + uv.Width - b.Z / s.Texture.Width, uv.X + uv.Width];
        // Texture v runs down while local y runs up.
        float[] vs = [uv.Y + uv.Height, uv.Y + uv.Height - b.Y / s.Texture.Height, uv.Y + b.W / s.Texture.Height, uv.Y];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                mesh.AddQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i], ys[j + 1]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(xs[i + 1], ys[j]),
                    new Vector2(us[i], vs[j]), new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j + 1]), new Vector2(us[i + 1], vs[j]),
                    color, texture);
            }
    }

    private void AddFilled(MeshBuilder mesh, Rect rect, Rect uv, Color color, Texture? texture)
    {
        float amount = Math.Clamp(FillAmount, 0, 1);
        if (amount <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                AddMapped(mesh, rect, uv, FillOrigin == 0 ? new Rect(0, 0, amount, 1) : new Rect(1 - amount, 0, amount, 1), color, texture);
                break;
            case FillMethod.Vertical:
                AddMapped(mesh, rect, uv, FillOrigin == 0 ? new Rect(0, 1 - amount, 1, amount) : new Rect(0, 0, 1, amount), color, texture);
                break;
            default:
                AddRadial(mesh, rect, uv, amount, color, texture);
                break;
        }
    }

    private void AddRadial(MeshBuilder mesh, Rect rect, Rect uv, float amount, Color color, Texture? texture)
    {
        // A fan of thin slices clockwise from twelve o'clock, each clipped to the rectangle's outline.
        const int slices = 64;
        int count = Math.Max(1, (int)MathF.Ceiling(slices * amount));
        var centre = new Vector2(0.5f);
        for (int i = 0; i < count; i++)
        {
            float a0 = MathF.Tau * amount * i / count, a1 = MathF.Tau * amount * (i + 1) / count;
            var q0 = EdgePoint(a0);
            var q1 = EdgePoint(a1);
            Vector2 Local(Vector2 q) => new(rect.X + q.X * rect.Width, rect.Y + (1 - q.Y) * rect.Height);
            Vector2 Uv(Vector2 q)
            {
                var m = MapQuadPoint(q);
                return new Vector2(uv.X + m.X * uv.Width, uv.Y + m.Y * uv.Height);
            }
            mesh.AddQuad(Local(centre), Local(q0), Local(q1), Local(centre), Uv(centre), Uv(q0), Uv(q1), Uv(centre), color, texture);
        }
    }

    // Point on the unit square's outline (y down) in the direction of the clockwise angle from the top.
    private static Vector2 EdgePoint(float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f) + d * t;
    }
}
