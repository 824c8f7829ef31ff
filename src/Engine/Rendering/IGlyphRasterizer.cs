namespace Pivra.Engine.Rendering;

/// <summary>Turns font glyphs into coverage bitmaps; supplied by the window host's graphics device.</summary>
internal interface IGlyphRasterizer
{
    /// <summary>Rasterises the code points at a pixel size, adding one glyph per code point to the result.</summary>
    void Rasterize(byte[] fontFile, int pixelSize, ReadOnlySpan<int> codepoints, List<RasterGlyph> result);
}
