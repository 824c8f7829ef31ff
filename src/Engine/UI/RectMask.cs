using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>Clips its object's descendants to its rectangle (axis-aligned bounds); pointer input outside it misses them too.</summary>
public sealed class RectMask : Component
{
}
