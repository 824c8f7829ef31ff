using System.Numerics;
using Pivra.Engine.Hosting;

namespace Pivra.Engine.Input;

/// <summary>
/// The frame's keyboard and pointer state, read on the main thread. The host fills it at the start of each frame
/// (the input poll): "down" and "up" queries are true only in the frame the key or button changed. Keys that act on
/// release (A to D in the app) use <see cref="GetKeyUp"/>. Pointer positions are window pixels, origin top-left, y down.
/// </summary>
public static class Input
{
    // The running host's input; these name its parts.
    private static FrameInput State => EngineState.Current.Input;
    private static HashSet<Key> held => State.Held;
    private static HashSet<Key> pressed => State.Pressed;
    private static HashSet<Key> released => State.Released;
    private static ref bool pointerHeld => ref State.PointerHeld;
    private static ref bool pointerPressed => ref State.PointerPressed;
    private static ref bool pointerReleased => ref State.PointerReleased;

    /// <summary>Pointer position in window pixels (origin top-left, y down).</summary>
    public static Vector2 PointerPosition
    {
        get => State.PointerPosition;
        private set => State.PointerPosition = value;
    }

    /// <summary>Mouse-wheel movement this frame (y positive = scroll up).</summary>
    public static Vector2 ScrollDelta
    {
        get => State.ScrollDelta;
        private set => State.ScrollDelta = value;
    }

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(Key key) => held.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => pressed.Contains(key);

    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(Key key) => released.Contains(key);

    /// <summary>True while the primary pointer (left mouse button or touch) is held.</summary>
    public static bool GetPointer() => pointerHeld;

    /// <summary>True in the frame the primary pointer went down.</summary>
    public static bool GetPointerDown() => pointerPressed;

    /// <summary>True in the frame the primary pointer came up.</summary>
    public static bool GetPointerUp() => pointerReleased;

    /// <summary>Starts a frame: forgets last frame's changes.</summary>
    internal static void NewFrame()
    {
        pressed.Clear();
        released.Clear();
        pointerPressed = pointerReleased = false;
        ScrollDelta = Vector2.Zero;
    }

    /// <summary>
    /// Applies a key change unless this frame already had one that it would hide (a second press, a press after a
    /// release, a second release); false when the change must wait for the next frame, so every press and release
    /// gets a frame in which it is seen.
    /// </summary>
    internal static bool TrySetKey(Key key, bool down)
    {
        if (released.Contains(key) || (down && pressed.Contains(key))) return false;
        SetKey(key, down);
        return true;
    }

    /// <summary>
    /// Applies a pointer change unless the pointer came up this frame or went down already (a click within a frame
    /// is a press then a release); false when the change must wait for the next frame.
    /// </summary>
    internal static bool TrySetPointer(Vector2 position, bool? down)
    {
        if (pointerReleased || (down == true && pointerPressed)) return false;
        SetPointer(position, down);
        return true;
    }

    internal static void SetKey(Key key, bool down)
    {
        if (down) { if (held.Add(key)) pressed.Add(key); }
        else if (held.Remove(key)) released.Add(key);
    }

    internal static void SetPointer(Vector2 position, bool? down)
    {
        PointerPosition = position;
        if (down == true && !pointerHeld) { pointerHeld = true; pointerPressed = true; }
        else if (down == false && pointerHeld) { pointerHeld = false; pointerReleased = true; }
    }

    internal static void AddScroll(Vector2 delta) => ScrollDelta += delta;
}
