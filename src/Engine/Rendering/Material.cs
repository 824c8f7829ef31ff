using System.Numerics;

namespace Pivra.Engine.Rendering;

/// <summary>
/// A shader with its properties and a render queue: within a canvas, graphics with a lower queue draw first
/// (equal queues keep tree order).
/// With "Custom/CameraPreview" the picture is turned by "_Rotation" radians clockwise as seen on screen
/// (quarter turns are exact for any aspect) and then scaled by "_Scale" about its centre:
/// a vector (x, y) where -1 mirrors that axis and values above 1 zoom in; a float f set with
/// <see cref="SetFloat"/> means (1, f), i.e. -1 mirrors vertically, as camera sources report it.
/// The mapping happens on texture coordinates when the graphic's mesh is built, so it behaves the same on every host.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> properties = [];
    private int? renderQueue;

    /// <summary>Makes a material of a shader.</summary>
    public Material(Shader shader) => Shader = shader ?? throw new ArgumentNullException(nameof(shader));

    /// <summary>Makes a material of the shader with that name; an unknown name is an error that names it.</summary>
    public Material(string shaderName)
        : this(Shader.Find(shaderName) ?? throw new KeyNotFoundException($"No shader named \"{shaderName}\"."))
    {
    }

    /// <summary>The shader.</summary>
    public Shader Shader { get; }

    /// <summary>Drawing order key; starts as the shader's queue.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? Shader.RenderQueue;
        set => renderQueue = value;
    }

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => properties[name] = new Vector4(value, float.NaN, 0, 0);

    /// <summary>A float property, or 0 when unset.</summary>
    public float GetFloat(string name) => properties.TryGetValue(name, out var v) ? v.X : 0f;

    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => properties[name] = value;

    /// <summary>A vector property (a float property reads as (f, 1, 0, 0)), or zero when unset.</summary>
    public Vector4 GetVector(string name) =>
        properties.TryGetValue(name, out var v) ? (float.IsNaN(v.Y) ? new Vector4(v.X, 1, 0, 0) : v) : Vector4.Zero;

    /// <summary>True when the property was set.</summary>
    public bool HasProperty(string name) => properties.ContainsKey(name);

    /// <summary>
    /// Maps a point of the drawn quad (0..1 from its top-left, y down) to the point of the picture (0..1, y down) shown there.
    /// </summary>
    internal Vector2 MapQuadPoint(Vector2 q)
    {
        if (Shader.Name != Shader.CameraPreviewName) return q;
        var scale = PreviewScale();
        var s = new Vector2(scale.X == 0 ? 1 : scale.X, scale.Y == 0 ? 1 : scale.Y);
        var d = (q - new Vector2(0.5f)) / s;
        double turns = GetFloat("_Rotation") / (Math.PI / 2);
        // Quarter turns are applied exactly so 90/180/270 show no rounding seams.
        if (Math.Abs(turns - Math.Round(turns)) < 1e-6)
        {
            for (int i = ((int)Math.Round(turns) % 4 + 4) % 4; i > 0; i--) d = new Vector2(d.Y, -d.X);
        }
        else
        {
            float a = -GetFloat("_Rotation");
            d = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        }
        return d + new Vector2(0.5f);
    }

    // A camera reports its mirroring as one float, which is about the vertical axis of the picture.
    private Vector2 PreviewScale()
    {
        if (!properties.TryGetValue("_Scale", out var v)) return Vector2.One;
        return float.IsNaN(v.Y) ? new Vector2(1, v.X) : new Vector2(v.X, v.Y);
    }
}
