using Pivra.Engine.Scene;

namespace Pivra.Engine.Rendering;

/// <summary>A glyph placed in a font atlas page: its texture region (0..1, v down) and its pixel metrics.</summary>
internal sealed record FontGlyph(Texture2D Page, Rect Uv, int Width, int Height, int OffsetX, int OffsetY, float Advance);
