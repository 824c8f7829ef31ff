/*
 * Turns a string and a font's advances into positioned characters that `Text` draws and hit-tests.
 * `Build` works in order: `ParseMarkup` yields code points and link ranges, a first pass cuts them
 * into lines, and a second trims, aligns and places each line. Positions are relative to the box
 * centre with y up, so callers add or subtract the rectangle's centre. The results stay in the
 * properties until the next `Build` replaces them, and `LinkAt` reads them from there.
 */
using System.Numerics;
using System.Text;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>
/// Lays text out inside a rectangle: strips link markup, breaks lines (at "\n", and when wrapping between words or
/// around CJK characters), and places every character in local units.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// `X` is the left edge of the advance and `LineTop` the top of the line, which reaches down by
    /// `LineHeight`. `Link` indexes `Links`, or is -1 outside a link.
    /// </summary>
    public readonly record struct Placed(int Codepoint, float X, float LineTop, float Advance, int Link);

    /// <summary>
    /// `Start` is inclusive and `End` exclusive. Both count code points after markup is stripped,
    /// not UTF-16 positions in the source string.
    /// </summary>
    public readonly record struct LinkSpan(string Id, int Start, int End);

    public List<Placed> Characters { get; } = [];
    public List<LinkSpan> Links { get; } = [];
    public int PixelSize { get; private set; }
    public float PixelsPerUnit { get; private set; }
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public int LineCount { get; private set; }
    public float Width { get; private set; }
    public float Height => LineCount * LineHeight;

    /// <summary>Strips "&lt;link=ID&gt;text&lt;/link&gt;" markup, noting each link's character range.</summary>
    public static List<int> ParseMarkup(string text, List<LinkSpan> links, bool richText)
    {
        // For "a<link=x>bc</link>d" the result is the code points of "abcd" and a span for x from
        // 1 to 3.
        var codepoints = new List<int>(text.Length);
        string? openId = null;
        int openStart = 0;
        for (int i = 0; i < text.Length;)
        {
            if (richText && text[i] == '<')
            {
                // Links do not nest: an opening tag inside an open link is kept as plain text, as
                // is one with no closing bracket.
                if (openId == null && text.AsSpan(i).StartsWith("<link=", StringComparison.Ordinal))
                {
                    int close = text.IndexOf('>', i);
                    if (close > 0)
                    {
                        openId = text[(i + 6)..close].Trim('"', '\'');
                        openStart = codepoints.Count;
                        i = close + 1;
                        continue;
                    }
                }
                else if (openId != null && text.AsSpan(i).StartsWith("</link>", StringComparison.Ordinal))
                {
                    links.Add(new LinkSpan(openId, openStart, codepoints.Count));
                    openId = null;
                    i += 7;
                    continue;
                }
            }
            // A lone surrogate decodes as the replacement character instead of failing.
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            // Dropping the carriage return makes "\r\n" break the line just once.
            if (rune.Value != '\r') codepoints.Add(rune.Value);
            i += Math.Max(1, used);
        }
        // A link left open runs to the end of the text.
        if (openId != null) links.Add(new LinkSpan(openId, openStart, codepoints.Count));
        return codepoints;
    }

    public void Build(string text, Font font, float fontSize, float lineSpacing, Vector2 boxSize, TextAnchor alignment,
        bool wrap, bool richText, float pixelsPerUnit)
    {
        Characters.Clear();
        Links.Clear();
        FontSize = fontSize;
        PixelsPerUnit = pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        // Glyphs are measured at a whole pixel size, at least 1, and advances are divided back
        // into canvas units. A font size of 40 at 1.5 pixels per unit gives 60.
        PixelSize = Math.Max(1, (int)MathF.Round(fontSize * pixelsPerUnit));
        LineHeight = fontSize * Font.LineSpacing * lineSpacing;
        var cps = ParseMarkup(text, Links, richText);
        font.Prepare(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps), PixelSize);

        // Break into lines of character index ranges; lastBreak is where a new line could start.
        var lines = new List<(int Start, int End)>();
        int lineStart = 0, lastBreak = -1, n = cps.Count;
        float x = 0;
        for (int i = 0; i < n;)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = ++i;
                lastBreak = -1;
                x = 0;
                continue;
            }
            float adv = font.Advance(cp, PixelSize) / pixelsPerUnit;
            // Requiring `i > lineStart` puts at least one character on each wrapped line, so the
            // loop advances even in a box narrower than a glyph. Spaces never force a wrap; they
            // may overhang and are trimmed later. The small tolerance absorbs rounding in the
            // summed advances.
            if (wrap && i > lineStart && cp != ' ' && x + adv > boxSize.X + 0.01f)
            {
                // A word wider than a whole line is cut anyway: it starts where it stands, beside what precedes it.
                int breakAt = lastBreak > lineStart && WordWidth(cps, font, lastBreak, pixelsPerUnit) <= boxSize.X + 0.01f ? lastBreak : i;
                lines.Add((lineStart, breakAt));
                lineStart = breakAt;
                while (lineStart < n && cps[lineStart] == ' ') lineStart++;
                lastBreak = -1;
                // Goes back to the new line's start, so characters carried over from the old line
                // are measured again.
                i = lineStart;
                x = 0;
                continue;
            }
            x += adv;
            // Keeps closing punctuation with the character before it. With advances of 40 and a
            // box of 100, "你好，" overflows at the comma; the last break is still before "好", so the
            // lines are "你" and "好，".
            bool nextClosing = i + 1 < n && IsClosingPunctuation(cps[i + 1]);
            if (cp == ' ' || (Font.IsWide(cp) && !nextClosing) || (i + 1 < n && Font.IsWide(cps[i + 1]) && !nextClosing))
                lastBreak = i + 1;
            i++;
        }
        // The last line is added even when empty, so empty text counts as one line and a trailing
        // "\n" adds another.
        lines.Add((lineStart, n));
        LineCount = lines.Count;
        Width = 0;

        // Relies on `TextAnchor` being numbered row by row: 5 gives column 2, row 1, which is
        // right-aligned and vertically centred.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        // `Height` needs `LineCount`, set just above. With a box 100 high and three lines of 20,
        // the first line's top is at 50, 30 or 10 for the upper, middle or lower row.
        float top = row switch
        {
            0 => boxSize.Y / 2,
            1 => Height / 2,
            _ => -boxSize.Y / 2 + Height,
        };
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            while (end > start && cps[end - 1] == ' ') end--;
            float width = Measure(cps, font, start, end);
            // Trailing spaces are already trimmed, so they neither widen the result nor shift
            // centred or right-aligned lines.
            Width = MathF.Max(Width, width);
            float pen = col switch { 0 => -boxSize.X / 2, 1 => -width / 2, _ => boxSize.X / 2 - width };
            float lineTop = top - l * LineHeight;
            for (int i = start; i < end; i++)
            {
                float adv = font.Advance(cps[i], PixelSize) / pixelsPerUnit;
                Characters.Add(new Placed(cps[i], pen, lineTop, adv, LinkOf(i)));
                pen += adv;
            }
        }
    }

    // Width of the unbreakable run from a break point: up to the next space, newline or CJK character.
    private float WordWidth(List<int> cps, Font font, int from, float pixelsPerUnit)
    {
        while (from < cps.Count && cps[from] == ' ') from++;
        // Leading spaces were skipped because a wrapped line drops them too. A wide character in
        // first place is still counted; only a later one ends the run.
        float width = 0;
        for (int i = from; i < cps.Count && cps[i] is not (' ' or '\n'); i++)
        {
            if (i > from && Font.IsWide(cps[i])) break;
            width += font.Advance(cps[i], PixelSize) / pixelsPerUnit;
        }
        return width;
    }

    /// <summary>The link id at a local point (box centred on the origin), or null.</summary>
    public string? LinkAt(Vector2 local)
    {
        // Tests the full line height over each character's advance, not the glyph's shape, so
        // spaces placed within a link respond too. Edges are inclusive, and on a shared edge the
        // earlier linked character wins.
        foreach (var c in Characters)
        {
            if (c.Link < 0) continue;
            if (local.X >= c.X && local.X <= c.X + c.Advance && local.Y <= c.LineTop && local.Y >= c.LineTop - LineHeight)
                return Links[c.Link].Id;
        }
        return null;
    }

    /// <summary>
    /// Spans do not overlap, so the first match is the only one; an empty link matches nothing.
    /// </summary>
    private int LinkOf(int index)
    {
        for (int k = 0; k < Links.Count; k++)
            if (index >= Links[k].Start && index < Links[k].End) return k;
        return -1;
    }

    /// <summary>
    /// Sums the same advances that `Build` uses to move the pen, so aligned lines end where
    /// expected. `PixelSize` and `PixelsPerUnit` must be set first.
    /// </summary>
    private float Measure(List<int> cps, Font font, int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += font.Advance(cps[i], PixelSize) / PixelsPerUnit;
        return w;
    }

    private static bool IsClosingPunctuation(int cp) => cp is '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '”' or '’';
}
