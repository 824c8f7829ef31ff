using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Engine.Immediate;

/// <summary>
/// One host's immediate-mode UI between passes: the last pass's layout (controls answer input from it), the control
/// held or dragged, and the pass under way. A new host's first pass so never answers to another host's windows.
/// </summary>
internal sealed class GuiContext
{
    public readonly GuiPainter Painter = new();
    public readonly Stack<GuiNode> Containers = new();
    public List<GuiItem> Items = [], FinishedItems = [];
    public Dictionary<(int Window, int Control), Rect> Rects = [], FinishedRects = [];
    public Dictionary<(int Window, int Control), float> ScrollLimits = [], FinishedScrollLimits = [];
    public Dictionary<(int Window, int Control), (Rect Track, float Thumb)> ScrollBars = [], FinishedScrollBars = [];
    public (int Window, int Control)? DraggedBar;
    public float BarDragStart, BarDragOffset;
    public List<(int Id, Rect Rect, string Title)> Windows = [], FinishedWindows = [];
    public GuiNode? Window;
    public int WindowId, NextControl;
    public (int Window, int Control)? Active;
    public int? DraggedWindow;
    public Vector2 DragLast;
    public bool InPass;
    public Color Color = Color.White;
}
