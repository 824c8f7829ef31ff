using Pivra.Engine.Scene;

namespace Pivra.Engine.Rendering;

/// <summary>A run of quads sharing a texture (null = plain colour) and a clip rectangle (target pixels, y down).</summary>
internal readonly record struct DrawCommand(Texture? Texture, Rect? Clip, int Start, int Count);
