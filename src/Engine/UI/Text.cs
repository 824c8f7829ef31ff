using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>
/// Draws text (CJK included) in its rectangle: size in canvas units, colour, nine-way alignment, "\n" line breaks and
/// wrapping. With <see cref="RichText"/>, "&lt;link=ID&gt;words&lt;/link&gt;" marks a tappable link: a tap on its words
/// raises <see cref="OnLinkClick"/> with the id, and the words draw in <see cref="LinkColor"/>.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout layout = new();
    private (string Text, Font Font, float Size, float Spacing, Vector2 Box, TextAnchor Align, bool Wrap, bool Rich, float Ppu, int Version)? laidOut;

    /// <summary>The text, with link markup when <see cref="RichText"/> is on.</summary>
    public string Value { get; set; } = "";

    /// <summary>The font; the CJK default when unset.</summary>
    public Font Font { get; set; } = Font.Default;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    /// <summary>Extra line spacing factor (1 = the font's own).</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Alignment inside the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether long lines wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Whether link markup is read (otherwise shown as written).</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Colour of link words; the text colour when null.</summary>
    public Color? LinkColor { get; set; }

    /// <summary>Raised with the link id when a link is tapped.</summary>
    public UIEvent<string> OnLinkClick { get; } = new();

    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var probe = new TextLayout();
            probe.Build(Value, Font, FontSize, LineSpacing, new Vector2(float.MaxValue / 4, 0), Alignment, false, RichText, CurrentPixelsPerUnit());
            return probe.Width;
        }
    }

    /// <summary>Height the text needs at the rectangle's current width, in canvas units.</summary>
    public float PreferredHeight => Layout(CurrentPixelsPerUnit()).Height;

    /// <summary>Number of lines at the rectangle's current width.</summary>
    public int LineCount => Layout(CurrentPixelsPerUnit()).LineCount;

    /// <summary>The link id under a point in world (canvas) units, or null.</summary>
    public string? LinkAtWorldPoint(Vector2 world)
    {
        var l = Layout(CurrentPixelsPerUnit());
        if (l.Links.Count == 0) return null;
        var local = Transform.WorldToLocal(world);
        // The layout box is centred on the rectangle's centre.
        return l.LinkAt(local - Transform.Rect.Center);
    }

    /// <inheritdoc />
    protected internal override void PopulateMesh(MeshBuilder mesh)
    {
        var l = Layout(mesh.PixelsPerUnit);
        var centre = Transform.Rect.Center;
        var color = DrawColor;
        var linkColor = (LinkColor ?? Color) * Tint;
        var m = mesh.LocalToTarget;
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 < 0;
        foreach (var c in l.Characters)
        {
            var g = Font.Glyph(c.Codepoint, l.PixelSize);
            if (g == null || g.Width == 0) continue;
            float ppu = l.PixelsPerUnit;
            float pad = (l.LineHeight - l.FontSize) / 2;
            var topLeft = centre + new Vector2(c.X + g.OffsetX / ppu, c.LineTop - pad - g.OffsetY / ppu);
            var size = new Vector2(g.Width / ppu, g.Height / ppu);
            if (axisAligned)
            {
                // Snap glyphs to whole target pixels so they stay crisp.
                var px = Vector2.Transform(topLeft, m);
                px = new Vector2(MathF.Round(px.X), MathF.Round(px.Y));
                var inv = Matrix3x2.Invert(m, out var im) ? im : Matrix3x2.Identity;
                topLeft = Vector2.Transform(px, inv);
                size = new Vector2(g.Width / m.M11, g.Height / -m.M22);
            }
            var rect = new Rect(topLeft.X, topLeft.Y - size.Y, size.X, size.Y);
            mesh.AddQuad(rect, g.Uv, c.Link >= 0 ? linkColor : color, g.Page);
        }
    }

    private TextLayout Layout(float ppu)
    {
        var key = (Value, Font, FontSize, LineSpacing, Transform.Size, Alignment, Wrap, RichText, ppu, GraphicsDevice.Current?.GetHashCode() ?? 0);
        if (laidOut != key)
        {
            layout.Build(Value, Font, FontSize, LineSpacing, Transform.Size, Alignment, Wrap, RichText, ppu);
            laidOut = key;
        }
        return layout;
    }

    private float CurrentPixelsPerUnit()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        return canvas?.ScaleFactor ?? 1f;
    }
}
