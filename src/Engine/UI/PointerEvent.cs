using System.Numerics;

namespace Pivra.Engine.UI;

/// <summary>One pointer event as handlers see it.</summary>
public sealed class PointerEvent
{
    internal PointerEvent(Canvas canvas, Vector2 screenPosition, Vector2 screenDelta, Vector2 scroll)
    {
        Canvas = canvas;
        ScreenPosition = screenPosition;
        ScreenDelta = screenDelta;
        Scroll = scroll;
    }

    /// <summary>The canvas the pointer hit.</summary>
    public Canvas Canvas { get; }

    /// <summary>Pointer position in screen pixels (origin top-left, y down).</summary>
    public Vector2 ScreenPosition { get; }

    /// <summary>Movement since the last event in screen pixels (y down).</summary>
    public Vector2 ScreenDelta { get; }

    /// <summary>Wheel movement (y positive = away from the user / scroll up).</summary>
    public Vector2 Scroll { get; }

    /// <summary>Pointer position in the canvas's world units (y up).</summary>
    public Vector2 WorldPosition => Canvas.TargetToWorld(ScreenPosition);

    /// <summary>Movement since the last event in canvas units (y up).</summary>
    public Vector2 WorldDelta => new(ScreenDelta.X / Canvas.ScaleFactor, -ScreenDelta.Y / Canvas.ScaleFactor);
}
