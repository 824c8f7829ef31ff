namespace Pivra.Engine.Rendering;

/// <summary>
/// One rasterised glyph: coverage bytes (row by row, top first), the bitmap's offset from the pen at the line top,
/// and the pen advance, all in pixels.
/// </summary>
internal sealed record RasterGlyph(int Codepoint, int Width, int Height, byte[] Coverage, int OffsetX, int OffsetY, float Advance);
