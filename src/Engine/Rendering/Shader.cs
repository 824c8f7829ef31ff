namespace Pivra.Engine.Rendering;

/// <summary>
/// A named way of drawing. The engine knows "UI/Default" (texture times vertex colour), "Unlit/Color" (flat colour) and "Custom/CameraPreview"
/// (a camera picture turned and mirrored through the material's "_Rotation" and "_Scale"; see <see cref="Material"/>).
/// </summary>
public sealed class Shader
{
    /// <summary>Name of the default UI shader.</summary>
    public const string UIDefaultName = "UI/Default";
    /// <summary>Name of the camera preview shader.</summary>
    public const string CameraPreviewName = "Custom/CameraPreview";
    /// <summary>Name of the flat-colour shader (the graphic's own colour, no texture).</summary>
    public const string UnlitColorName = "Unlit/Color";

    private static readonly Dictionary<string, Shader> known = new()
    {
        [UIDefaultName] = new Shader(UIDefaultName, 3000),
        [CameraPreviewName] = new Shader(CameraPreviewName, 3000),
        [UnlitColorName] = new Shader(UnlitColorName, 2000),
    };

    private Shader(string name, int renderQueue)
    {
        Name = name;
        RenderQueue = renderQueue;
    }

    /// <summary>The shader's name.</summary>
    public string Name { get; }

    /// <summary>Render queue a new material of this shader starts with.</summary>
    public int RenderQueue { get; }

    /// <summary>The default UI shader.</summary>
    public static Shader UIDefault => known[UIDefaultName];

    /// <summary>The shader of that name, or null when the engine has none.</summary>
    public static Shader? Find(string name) => known.GetValueOrDefault(name);
}
