using System.Numerics;

namespace Pivra.Engine.Input;

/// <summary>One host's keyboard and pointer state for the frame; <see cref="Input"/> reads the running host's.</summary>
internal sealed class FrameInput
{
    public HashSet<Key> Held { get; } = [];

    public HashSet<Key> Pressed { get; } = [];

    public HashSet<Key> Released { get; } = [];

    public bool PointerHeld;

    public bool PointerPressed;

    public bool PointerReleased;

    public Vector2 PointerPosition;

    public Vector2 ScrollDelta;
}
