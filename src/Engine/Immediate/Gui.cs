using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using InputState = Pivra.Engine.Input.Input;

namespace Pivra.Engine.Immediate;

/// <summary>
/// A small immediate-mode UI for developer overlays: windows (draggable by an area), labels, buttons, toggles, boxes,
/// rows and vertical scroll areas, drawn over the screen canvases. Call it from <see cref="Component.OnGui"/>, which
/// the host runs once per frame in its rendering phase; controls exist only inside a window's content. A window is
/// laid out when its content is complete (a scroll area takes the height its window leaves free, a stretched control
/// the width its row leaves free); controls answer input from where they were in the previous pass. Positions are
/// window pixels, origin top-left, y down. A press on a window never reaches the screen canvases below. Main thread.
/// </summary>
public static class Gui
{
    private const float LabelPadding = 2;

    // The pass's state lives in the running host's context; these name its parts.
    private static GuiContext Context => EngineState.Current.Gui;
    private static GuiPainter painter => Context.Painter;
    private static Stack<GuiNode> containers => Context.Containers;
    private static ref List<GuiItem> items => ref Context.Items;
    private static ref List<GuiItem> finishedItems => ref Context.FinishedItems;
    private static ref Dictionary<(int Window, int Control), Rect> rects => ref Context.Rects;
    private static ref Dictionary<(int Window, int Control), Rect> finishedRects => ref Context.FinishedRects;
    private static ref Dictionary<(int Window, int Control), float> scrollLimits => ref Context.ScrollLimits;
    private static ref Dictionary<(int Window, int Control), float> finishedScrollLimits => ref Context.FinishedScrollLimits;
    private static ref Dictionary<(int Window, int Control), (Rect Track, float Thumb)> scrollBars => ref Context.ScrollBars;
    private static ref Dictionary<(int Window, int Control), (Rect Track, float Thumb)> finishedScrollBars => ref Context.FinishedScrollBars;
    private static ref (int Window, int Control)? draggedBar => ref Context.DraggedBar;
    private static ref float barDragStart => ref Context.BarDragStart;
    private static ref float barDragOffset => ref Context.BarDragOffset;
    private static ref List<(int Id, Rect Rect, string Title)> windows => ref Context.Windows;
    private static ref List<(int Id, Rect Rect, string Title)> finishedWindows => ref Context.FinishedWindows;
    private static ref GuiNode? window => ref Context.Window;
    private static ref int windowId => ref Context.WindowId;
    private static ref int nextControl => ref Context.NextControl;
    private static ref (int Window, int Control)? active => ref Context.Active;
    private static ref int? draggedWindow => ref Context.DraggedWindow;
    private static ref Vector2 dragLast => ref Context.DragLast;
    private static ref bool inPass => ref Context.InPass;

    /// <summary>Colour of the text of the controls made from now on; white at the start of every pass.</summary>
    public static Color Color
    {
        get => Context.Color;
        set => Context.Color = value;
    }

    /// <summary>Height of a row of buttons, toggles and boxes.</summary>
    public static float RowHeight => GuiSkin.RowHeight;

    /// <summary>Height of the title strip of a window, by which <see cref="DragWindow"/> usually drags it.</summary>
    public static float TitleHeight => GuiSkin.TitleHeight;

    /// <summary>Every item the last finished pass laid out, in drawing order (for tools and tests).</summary>
    public static IReadOnlyList<GuiItem> Drawn => finishedItems;

    /// <summary>
    /// Draws a window with a title strip at the rectangle and the controls that <paramref name="content"/> makes
    /// (it gets the id). Returns the rectangle, moved when the user drags it (<see cref="DragWindow"/>).
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> content, string title)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!inPass) throw new InvalidOperationException("Gui.Window: called outside the host's immediate-mode pass (use Component.OnGui)");
        if (window != null) throw new InvalidOperationException("Gui.Window: windows do not nest");
        var node = new GuiNode(GuiItemKind.Window, title, Color.White, GuiWidth.Stretch, -1) { Rect = rect };
        window = node;
        windowId = id;
        nextControl = 0;
        containers.Clear();
        containers.Push(node);
        try
        {
            content(id);
        }
        finally
        {
            window = null;
            containers.Clear();
        }
        var r = node.Rect;
        var inner = new Rect(r.X + GuiSkin.Padding, r.Y + GuiSkin.TitleHeight + GuiSkin.Padding,
            MathF.Max(0, r.Width - 2 * GuiSkin.Padding), MathF.Max(0, r.Height - GuiSkin.TitleHeight - 2 * GuiSkin.Padding));
        LayoutVertical(node.Children, inner, r, expand: true, id);
        Paint(node, null);
        windows.Add((id, r, title));
        return r;
    }

    /// <summary>Lets the user drag the current window by the area (window coordinates, clipped to the window).</summary>
    public static void DragWindow(Rect area)
    {
        var w = window ?? throw new InvalidOperationException("Gui.DragWindow: called outside a window's content");
        var handle = new Rect(w.Rect.X + area.X, w.Rect.Y + area.Y, area.Width, area.Height).Intersect(w.Rect);
        var p = InputState.PointerPosition;
        if (InputState.GetPointerDown() && active == null && handle.Contains(p) && WindowUnder(p) == windowId)
        {
            draggedWindow = windowId;
            dragLast = p;
        }
        if (draggedWindow != windowId) return;
        var d = p - dragLast;
        w.Rect = w.Rect with { X = w.Rect.X + d.X, Y = w.Rect.Y + d.Y };
        dragLast = p;
        if (!InputState.GetPointer()) draggedWindow = null;
    }

    /// <summary>Text over the width of its container, wrapped, in <see cref="Color"/>.</summary>
    public static void Label(string text) => Add(new GuiNode(GuiItemKind.Label, text ?? "", Color, GuiWidth.Stretch, -1));

    /// <summary>A push button; true in the frame it is clicked (pressed and released over it).</summary>
    public static bool Button(string text, GuiWidth width = GuiWidth.Fit)
    {
        int id = NextControl();
        var (hot, pressed, clicked) = Interact(id);
        Add(new GuiNode(GuiItemKind.Button, text ?? "", Color, width, id) { Hot = hot, Pressed = pressed });
        return clicked;
    }

    /// <summary>A check box with its caption; returns the value, turned over in the frame it is clicked.</summary>
    public static bool Toggle(bool value, string text, GuiWidth width = GuiWidth.Fit)
    {
        int id = NextControl();
        var (hot, pressed, clicked) = Interact(id);
        if (clicked) value = !value;
        Add(new GuiNode(GuiItemKind.Toggle, text ?? "", Color, width, id) { Hot = hot, Pressed = pressed, On = value });
        return value;
    }

    /// <summary>A framed box with centred text.</summary>
    public static void Box(string text, GuiWidth width = GuiWidth.Fit) =>
        Add(new GuiNode(GuiItemKind.Box, text ?? "", Color, width, -1));

    /// <summary>
    /// Starts a vertical scroll area over the height its window leaves free, shown from the offset (clamped to the
    /// content); the mouse wheel over it and a drag of its scroll bar move the offset. Returns the offset to keep
    /// for the next pass.
    /// Close it with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 position)
    {
        int id = NextControl();
        var key = (windowId, id);
        var p = InputState.PointerPosition;
        float y = position.Y;
        bool hovered = WindowUnder(p) == windowId;
        if (finishedRects.TryGetValue(key, out var r) && r.Contains(p) && hovered)
            y -= InputState.ScrollDelta.Y * GuiSkin.LinesPerWheelStep * GuiSkin.LineHeight;
        // The content of this pass is not known yet; the last pass's extent keeps the offset in reach.
        bool known = finishedScrollLimits.TryGetValue(key, out var limit);
        if (known) y = Math.Clamp(y, 0, limit);
        if (finishedScrollBars.TryGetValue(key, out var bar))
        {
            if (InputState.GetPointerDown() && hovered && bar.Track.Contains(p))
            {
                draggedBar = key;
                active = key;
                barDragStart = p.Y;
                barDragOffset = y;
            }
            if (draggedBar == key && known && bar.Track.Height > bar.Thumb)
            {
                // The thumb follows the pointer: its travel stands for the whole offset range.
                y = Math.Clamp(barDragOffset + (p.Y - barDragStart) * limit / (bar.Track.Height - bar.Thumb), 0, limit);
                if (!InputState.GetPointer()) draggedBar = null;
            }
        }
        var node = new GuiNode(GuiItemKind.ScrollView, "", Color, GuiWidth.Stretch, id) { Scroll = new Vector2(0, MathF.Max(0, y)) };
        Add(node);
        containers.Push(node);
        return node.Scroll;
    }

    /// <summary>Closes the scroll area begun last.</summary>
    public static void EndScrollView() => Close(GuiItemKind.ScrollView, nameof(EndScrollView));

    /// <summary>Starts a row: the controls until <see cref="EndHorizontal"/> stand side by side.</summary>
    public static void BeginHorizontal()
    {
        var node = new GuiNode(GuiItemKind.Row, "", Color, GuiWidth.Stretch, -1);
        Add(node);
        containers.Push(node);
    }

    /// <summary>Closes the row begun last.</summary>
    public static void EndHorizontal() => Close(GuiItemKind.Row, nameof(EndHorizontal));

    /// <summary>Starts a pass that draws into the list (the host, before the components' <see cref="Component.OnGui"/>).</summary>
    internal static void BeginPass(DrawList list)
    {
        painter.List = list;
        painter.NewPass();
        items.Clear();
        rects.Clear();
        scrollLimits.Clear();
        scrollBars.Clear();
        windows.Clear();
        Color = Color.White;
        inPass = true;
    }

    /// <summary>Ends the pass: what it laid out answers the next frame's input.</summary>
    internal static void EndPass()
    {
        inPass = false;
        window = null;
        containers.Clear();
        painter.List = null;
        (items, finishedItems) = (finishedItems, items);
        (rects, finishedRects) = (finishedRects, rects);
        (scrollLimits, finishedScrollLimits) = (finishedScrollLimits, scrollLimits);
        (scrollBars, finishedScrollBars) = (finishedScrollBars, scrollBars);
        if (!InputState.GetPointer()) draggedBar = null;
        (windows, finishedWindows) = (finishedWindows, windows);
        if (!InputState.GetPointer()) active = null;
    }

    /// <summary>True when a window of the last pass lies under the point, so the screen canvases leave it alone.</summary>
    internal static bool Covers(Vector2 point) => WindowAt(point) != null;

    /// <summary>The title of the topmost window of the last pass under the point, or null when none lies there.</summary>
    internal static string? WindowAt(Vector2 point)
    {
        for (int i = finishedWindows.Count - 1; i >= 0; i--)
            if (finishedWindows[i].Rect.Contains(point)) return finishedWindows[i].Title;
        return null;
    }

    private static int NextControl()
    {
        if (window == null) throw new InvalidOperationException("Gui: controls are made inside a window's content");
        return nextControl++;
    }

    private static void Add(GuiNode node)
    {
        if (window == null) throw new InvalidOperationException($"Gui.{node.Kind}: controls are made inside a window's content");
        containers.Peek().Children.Add(node);
    }

    private static void Close(GuiItemKind kind, string member)
    {
        if (window == null || containers.Count < 2 || containers.Peek().Kind != kind)
            throw new InvalidOperationException($"Gui.{member}: no open {kind} to close");
        containers.Pop();
    }

    private static int? WindowUnder(Vector2 p)
    {
        for (int i = finishedWindows.Count - 1; i >= 0; i--)
            if (finishedWindows[i].Rect.Contains(p)) return finishedWindows[i].Id;
        return null;
    }

    private static (bool Hot, bool Pressed, bool Clicked) Interact(int control)
    {
        var key = (windowId, control);
        var p = InputState.PointerPosition;
        bool over = finishedRects.TryGetValue(key, out var r) && r.Contains(p) && WindowUnder(p) == windowId;
        if (InputState.GetPointerDown() && over) active = key;
        bool mine = active == key;
        return (over, mine && InputState.GetPointer(), mine && over && InputState.GetPointerUp());
    }

    private static float FitWidth(GuiNode node) => node.Kind switch
    {
        GuiItemKind.Toggle => GuiSkin.CheckSize + GuiSkin.Spacing + painter.TextWidth(node.Text) + GuiSkin.ControlPadding,
        GuiItemKind.Label => painter.TextWidth(node.Text) + 2 * LabelPadding,
        _ => painter.TextWidth(node.Text) + 2 * GuiSkin.ControlPadding,
    };

    private static float Height(GuiNode node, float width) => node.Kind switch
    {
        GuiItemKind.Label => painter.TextHeight(node.Text, width - 2 * LabelPadding) + 2 * LabelPadding,
        GuiItemKind.ScrollView => 0,
        GuiItemKind.Row => WrappedRowHeight(node, width),
        _ => GuiSkin.RowHeight,
    };

    private static void LayoutVertical(List<GuiNode> children, Rect area, Rect clip, bool expand, int id)
    {
        float used = 0;
        int expanders = 0;
        foreach (var c in children)
        {
            if (c.Kind == GuiItemKind.ScrollView) expanders++;
            else used += Height(c, area.Width);
        }
        used += GuiSkin.Spacing * Math.Max(0, children.Count - 1);
        float share = expand && expanders > 0 ? MathF.Max(0, (area.Height - used) / expanders) : 0;
        float y = area.Y;
        foreach (var c in children)
        {
            float h = c.Kind == GuiItemKind.ScrollView ? share : Height(c, area.Width);
            float w = c.Width == GuiWidth.Fit && c.Kind is GuiItemKind.Button or GuiItemKind.Toggle or GuiItemKind.Box
                ? MathF.Min(FitWidth(c), area.Width) : area.Width;
            Place(c, new Rect(area.X, y, w, h), clip, id);
            y += h + GuiSkin.Spacing;
        }
    }

    private static void Place(GuiNode node, Rect rect, Rect clip, int id)
    {
        node.Rect = rect;
        if (node.Id >= 0) rects[(id, node.Id)] = rect.Intersect(clip);
        if (node.Kind == GuiItemKind.Row) LayoutRow(node, rect, clip, id);
        else if (node.Kind == GuiItemKind.ScrollView) LayoutScroll(node, rect, clip, id);
    }

    // A row too narrow for its controls goes on over further lines, rather than cut the last controls off.
    private static List<(int Start, int End)> RowLines(GuiNode row, float width)
    {
        var lines = new List<(int Start, int End)>();
        int start = 0;
        float x = 0;
        for (int i = 0; i < row.Children.Count; i++)
        {
            float w = FitWidth(row.Children[i]);
            if (i > start && x + GuiSkin.Spacing + w > width)
            {
                lines.Add((start, i));
                start = i;
                x = 0;
            }
            x += (i > start ? GuiSkin.Spacing : 0) + w;
        }
        lines.Add((start, row.Children.Count));
        return lines;
    }

    private static float WrappedRowHeight(GuiNode row, float width)
    {
        int lines = RowLines(row, width).Count;
        return lines * GuiSkin.RowHeight + (lines - 1) * GuiSkin.Spacing;
    }

    private static void LayoutRow(GuiNode row, Rect rect, Rect clip, int id)
    {
        float y = rect.Y;
        foreach (var (start, end) in RowLines(row, rect.Width))
        {
            float fixedWidth = GuiSkin.Spacing * (end - start - 1);
            int stretchers = 0;
            for (int i = start; i < end; i++)
            {
                var c = row.Children[i];
                if (c.Width == GuiWidth.Stretch) stretchers++;
                else fixedWidth += FitWidth(c);
            }
            float share = stretchers > 0 ? MathF.Max(0, (rect.Width - fixedWidth) / stretchers) : 0;
            float x = rect.X;
            for (int i = start; i < end; i++)
            {
                var c = row.Children[i];
                float w = c.Width == GuiWidth.Stretch ? share : FitWidth(c);
                Place(c, new Rect(x, y, w, GuiSkin.RowHeight), clip, id);
                x += w + GuiSkin.Spacing;
            }
            y += GuiSkin.RowHeight + GuiSkin.Spacing;
        }
    }

    private static void LayoutScroll(GuiNode view, Rect rect, Rect clip, int id)
    {
        float contentWidth = MathF.Max(0, rect.Width - GuiSkin.ScrollbarWidth - GuiSkin.Spacing);
        float content = 0;
        foreach (var c in view.Children) content += Height(c, contentWidth);
        content += GuiSkin.Spacing * Math.Max(0, view.Children.Count - 1);
        float limit = MathF.Max(0, content - rect.Height);
        float offset = Math.Clamp(view.Scroll.Y, 0, limit);
        view.Scroll = new Vector2(0, offset);
        view.ContentHeight = content;
        scrollLimits[(id, view.Id)] = limit;
        LayoutVertical(view.Children, new Rect(rect.X, rect.Y - offset, contentWidth, content), rect.Intersect(clip), expand: false, id);
    }

    private static void Paint(GuiNode node, Rect? clip)
    {
        var r = node.Rect;
        bool visible = clip is not { } k || (r.Intersect(k) is { Width: > 0, Height: > 0 });
        switch (node.Kind)
        {
            case GuiItemKind.Window:
                painter.Fill(r, GuiSkin.WindowBackground, null);
                painter.Fill(r with { Height = GuiSkin.TitleHeight }, GuiSkin.TitleStrip, null);
                painter.Frame(r, GuiSkin.Border, null);
                CentredText(node.Text, r with { Height = GuiSkin.TitleHeight }, Color.White, r);
                break;
            case GuiItemKind.Label:
                if (visible) painter.Text(node.Text, new Vector2(r.X + LabelPadding, r.Y + LabelPadding), r.Width - 2 * LabelPadding, node.Color, clip);
                break;
            case GuiItemKind.Button:
                if (!visible) break;
                painter.Fill(r, node.Pressed ? GuiSkin.ControlPressed : node.Hot ? GuiSkin.ControlHot : GuiSkin.ControlFace, clip);
                painter.Frame(r, GuiSkin.Border, clip);
                CentredText(node.Text, r, node.Color, clip);
                break;
            case GuiItemKind.Toggle:
                if (!visible) break;
                var check = new Rect(r.X + 2, r.Y + (r.Height - GuiSkin.CheckSize) / 2, GuiSkin.CheckSize, GuiSkin.CheckSize);
                painter.Fill(check, node.Hot ? GuiSkin.ControlHot : GuiSkin.ControlFace, clip);
                painter.Frame(check, GuiSkin.Border, clip);
                if (node.On) painter.Fill(new Rect(check.X + 3, check.Y + 3, check.Width - 6, check.Height - 6), GuiSkin.Check, clip);
                painter.Text(node.Text, new Vector2(check.X + check.Width + GuiSkin.Spacing, r.Y + (r.Height - GuiSkin.LineHeight) / 2), null, node.Color,
                    ClipTo(r, clip));
                break;
            case GuiItemKind.Box:
                if (!visible) break;
                painter.Fill(r, GuiSkin.BoxFace, clip);
                painter.Frame(r, GuiSkin.Border, clip);
                CentredText(node.Text, r, node.Color, clip);
                break;
            case GuiItemKind.ScrollView:
                painter.Fill(r, GuiSkin.ScrollArea, clip);
                break;
        }
        if (node.Kind != GuiItemKind.Row) items.Add(new GuiItem(node.Kind, r, node.Text, node.Color, node.On, visible));
        var inner = node.Kind is GuiItemKind.Window or GuiItemKind.ScrollView ? ClipTo(r, clip) : clip;
        foreach (var c in node.Children) Paint(c, inner);
        if (node.Kind == GuiItemKind.ScrollView && node.ContentHeight > r.Height && r.Height > 0) PaintScrollbar(node, ClipTo(r, clip));
    }

    private static void PaintScrollbar(GuiNode view, Rect clip)
    {
        var r = view.Rect;
        float thumb = MathF.Min(r.Height, MathF.Max(16, r.Height * r.Height / view.ContentHeight));
        float limit = view.ContentHeight - r.Height;
        float y = r.Y + (r.Height - thumb) * (limit > 0 ? view.Scroll.Y / limit : 0);
        var track = new Rect(r.X + r.Width - GuiSkin.ScrollbarWidth, r.Y, GuiSkin.ScrollbarWidth, r.Height);
        scrollBars[(windowId, view.Id)] = (track.Intersect(clip), thumb);
        painter.Fill(track with { Y = y, Height = thumb }, GuiSkin.ScrollThumb, clip);
    }

    private static void CentredText(string text, Rect r, Color color, Rect? clip)
    {
        var at = new Vector2(MathF.Round(r.X + (r.Width - painter.TextWidth(text)) / 2), MathF.Round(r.Y + (r.Height - GuiSkin.LineHeight) / 2));
        painter.Text(text, at, null, color, ClipTo(r, clip));
    }

    private static Rect ClipTo(Rect r, Rect? clip) => clip is { } c ? r.Intersect(c) : r;
}
