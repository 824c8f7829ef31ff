using Pivra.Engine.Scene;

namespace Pivra.Device;

/// <summary>The scene object's component that hands queued permission answers to the main thread every frame.</summary>
public sealed class PermissionToolMono : Component
{
    /// <inheritdoc />
    protected override void Update() => PermissionTool.Drain();
}
