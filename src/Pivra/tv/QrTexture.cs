using Pivra.Engine.Rendering;
using QRCoder;

namespace Pivra.Tv;

/// <summary>A QR code as a texture: dark modules on white, quiet zone included, a square of pixels per module.</summary>
internal static class QrTexture
{
    /// <summary>Draws the text's QR code with the given pixels per module.</summary>
    public static Texture2D Create(string text, int pixelsPerModule = 8)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix;
        int n = modules.Count, size = n * pixelsPerModule;
        var texture = new Texture2D(size, size);
        var pixels = texture.Pixels;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            byte v = modules[y / pixelsPerModule][x / pixelsPerModule] ? (byte)0 : (byte)255;
            int i = (y * size + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
            pixels[i + 3] = 255;
        }
        texture.Apply();
        return texture;
    }
}
