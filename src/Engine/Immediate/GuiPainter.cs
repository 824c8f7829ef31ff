using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Immediate;

/// <summary>
/// Turns the immediate-mode controls into quads of a draw list, in window pixels (y down): plain rectangles, frames
/// and text in the default font. Text layouts are kept while they are used pass after pass, so an unchanged page of
/// text is not laid out again.
/// </summary>
internal sealed class GuiPainter
{
    // A power of two, so pen positions from the box's centre convert back to offsets exactly.
    private const float NoWrap = 65536;

    private Dictionary<(string Text, float Width), TextLayout> layouts = [];
    private Dictionary<(string Text, float Width), TextLayout> previousLayouts = [];

    private GraphicsDevice? device;

    public DrawList? List { get; set; }

    /// <summary>Forgets the layouts the last pass did not use (all of them when the graphics device changed).</summary>
    public void NewPass()
    {
        (previousLayouts, layouts) = (layouts, previousLayouts);
        layouts.Clear();
        if (device == GraphicsDevice.Current) return;
        // Glyphs are rasterised by the device; layouts made without it have none to draw.
        device = GraphicsDevice.Current;
        previousLayouts.Clear();
    }

    /// <summary>Width of the text on one line.</summary>
    public float TextWidth(string text) => Layout(text, NoWrap).Width;

    /// <summary>Height of the text wrapped at the width.</summary>
    public float TextHeight(string text, float width) => Layout(text, MathF.Max(1, width)).Height;

    public void Fill(Rect r, Color color, Rect? clip)
    {
        if (List == null || r.Width <= 0 || r.Height <= 0) return;
        var (cr, cg, cb, ca) = color.ToBytes();
        if (ca == 0) return;
        List.AddQuad(null, clip,
            new DrawVertex(new Vector2(r.X, r.Y + r.Height), default, cr, cg, cb, ca),
            new DrawVertex(new Vector2(r.X, r.Y), default, cr, cg, cb, ca),
            new DrawVertex(new Vector2(r.X + r.Width, r.Y), default, cr, cg, cb, ca),
            new DrawVertex(new Vector2(r.X + r.Width, r.Y + r.Height), default, cr, cg, cb, ca));
    }

    public void Frame(Rect r, Color color, Rect? clip)
    {
        Fill(new Rect(r.X, r.Y, r.Width, 1), color, clip);
        Fill(new Rect(r.X, r.Y + r.Height - 1, r.Width, 1), color, clip);
        Fill(new Rect(r.X, r.Y, 1, r.Height), color, clip);
        Fill(new Rect(r.X + r.Width - 1, r.Y, 1, r.Height), color, clip);
    }

    /// <summary>Draws text from a top-left point, wrapped at the width (no wrapping when null).</summary>
    public void Text(string text, Vector2 topLeft, float? wrapWidth, Color color, Rect? clip)
    {
        if (List == null || text.Length == 0) return;
        float boxWidth = wrapWidth is { } w ? MathF.Max(1, w) : NoWrap;
        var layout = Layout(text, boxWidth);
        var font = Font.Default;
        var (cr, cg, cb, ca) = color.ToBytes();
        float pad = (layout.LineHeight - layout.FontSize) / 2;
        foreach (var c in layout.Characters)
        {
            // Lines that fall outside the clip cost nothing to skip.
            float lineTop = topLeft.Y - c.LineTop;
            if (clip is { } k && (lineTop > k.Y + k.Height || lineTop + layout.LineHeight < k.Y)) continue;
            var g = font.Glyph(c.Codepoint, layout.PixelSize);
            if (g == null || g.Width == 0) continue;
            float x = MathF.Round(topLeft.X + c.X + boxWidth / 2 + g.OffsetX);
            float y = MathF.Round(lineTop + pad + g.OffsetY);
            var uv = g.Uv;
            List.AddQuad(g.Page, clip,
                new DrawVertex(new Vector2(x, y + g.Height), new Vector2(uv.X, uv.Y + uv.Height), cr, cg, cb, ca),
                new DrawVertex(new Vector2(x, y), new Vector2(uv.X, uv.Y), cr, cg, cb, ca),
                new DrawVertex(new Vector2(x + g.Width, y), new Vector2(uv.X + uv.Width, uv.Y), cr, cg, cb, ca),
                new DrawVertex(new Vector2(x + g.Width, y + g.Height), new Vector2(uv.X + uv.Width, uv.Y + uv.Height), cr, cg, cb, ca));
        }
    }

    private TextLayout Layout(string text, float width)
    {
        var key = (text, width);
        if (layouts.TryGetValue(key, out var layout)) return layout;
        if (!previousLayouts.Remove(key, out layout))
        {
            layout = new TextLayout();
            layout.Build(text, Font.Default, GuiSkin.FontSize, 1f, new Vector2(width, 0), TextAnchor.UpperLeft,
                width < NoWrap, richText: false, pixelsPerUnit: 1f);
        }
        layouts[key] = layout;
        return layout;
    }
}
