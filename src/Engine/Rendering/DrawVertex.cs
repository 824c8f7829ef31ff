using System.Numerics;

namespace Pivra.Engine.Rendering;

/// <summary>One vertex of a draw list: position in target pixels (y down), texture point (v down) and colour.</summary>
internal readonly record struct DrawVertex(Vector2 Position, Vector2 Uv, byte R, byte G, byte B, byte A);
