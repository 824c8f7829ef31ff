/*
 * Checks line breaking, alignment and link lookup on the characters that a layout yields, without
 * a scene or host. Lay builds a layout at font size 10, so a CJK character is 10 wide, a Latin one
 * 5.5 and a space 3. Lines turns the placed characters back into strings for comparison.
 */
using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.UI;

/// <summary>Line breaking and placement with the headless advances (CJK = 1 em, Latin = 0.55 em, space = 0.3 em).</summary>
public sealed class TextLayoutTests
{
    private static TextLayout Lay(string text, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true)
    {
        var layout = new TextLayout();
        // The font path names no real file. The tests rely on the fixed headless advances, so the
        // numbers do not depend on installed fonts.
        layout.Build(text, new Font("/nonexistent.ttf"), 10, 1, new Vector2(width, 100), align, wrap, true, 1);
        return layout;
    }

    /// <summary>
    /// Characters on one line share a LineTop, so grouping by it recovers the lines in order.
    /// </summary>
    private static List<string> Lines(TextLayout l) =>
        l.Characters.GroupBy(c => c.LineTop).Select(g => string.Concat(g.Select(c => char.ConvertFromUtf32(c.Codepoint)))).ToList();

    /// <summary>
    /// Wi-Fi is 27.5 wide, so with three CJK characters before it the line needs 57.5: it fits in
    /// 60 but not in 50. A comma may not start a line, so it takes the character before it along. A
    /// word too long for a line of its own starts on the current line and breaks between
    /// characters: two CJK plus seven Latin ones make 58.5 of 60. The space at a break is dropped.
    /// </summary>
    [Theory]
    [InlineData("连接电视手机", 35, new[] { "连接电", "视手机" })]
    [InlineData("第一行\n第二行", 100, new[] { "第一行", "第二行" })]
    [InlineData("hello world again", 70, new[] { "hello world", "again" })]
    [InlineData("请连接Wi-Fi网络", 50, new[] { "请连接", "Wi-Fi网络" })]
    [InlineData("请连接Wi-Fi网络", 60, new[] { "请连接Wi-Fi", "网络" })]
    [InlineData("你好，世界", 25, new[] { "你", "好，", "世界" })]
    [InlineData("一二三四", 1000, new[] { "一二三四" })]
    [InlineData("设备ID:0123", 40, new[] { "设备", "ID:0123" })]
    [InlineData("设备ID:0123456789abcdef", 60, new[] { "设备ID:0123", "456789abcd", "ef" })]
    [InlineData("see abcdefghijklmnop", 50, new[] { "see abcde", "fghijklmn", "op" })]
    public void BreaksAtNewlinesBetweenWordsAndAroundCjkCharacters(string text, float width, string[] lines)
    {
        Assert.Equal(lines, Lines(Lay(text, width)));
    }

    [Fact]
    public void WithoutWrappingOnlyNewlinesBreak()
    {
        Assert.Equal(["一二三四五六", "七"], Lines(Lay("一二三四五六\n七", 20, wrap: false)));
    }

    /// <summary>
    /// The box runs from -50 to 50 on both axes with y up. Centred, the block starts at -20 / 2 =
    /// -10 and its top is at 12.5 / 2 = 6.25. At the lower right it starts at 50 - 20 = 30, with
    /// its top at -50 + 12.5 = -37.5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50, 50)]
    [InlineData(TextAnchor.MiddleCenter, -10, 6.25f)]
    [InlineData(TextAnchor.LowerRight, 30, -37.5f)]
    public void AlignmentPlacesTheBlockInTheBox(TextAnchor align, float firstX, float firstTop)
    {
        // Two CJK characters (20 wide) on one 12.5-high line in a 100 x 100 box centred on the origin.
        var first = Lay("连接", 100, align).Characters[0];
        Assert.Equal(firstX, first.X, 3);
        Assert.Equal(firstTop, first.LineTop, 3);
    }

    [Fact]
    public void LinkMarkupIsStrippedAndItsWordsAreFoundByPoint()
    {
        var l = Lay("读<link=privacy>隐私</link>和<link=help>帮助</link>", 100);
        Assert.Equal("读隐私和帮助", string.Concat(l.Characters.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        float top = l.Characters[0].LineTop;
        // Measured from the left edge at -50, the first link spans 10 to 30 and the second 40 to
        // 60. Offset 5 falls on plain text, and 20 below the top is beneath the 12.5-high line.
        Assert.Equal("privacy", l.LinkAt(new Vector2(-50 + 15, top - 5)));
        Assert.Equal("help", l.LinkAt(new Vector2(-50 + 45, top - 5)));
        Assert.Null(l.LinkAt(new Vector2(-50 + 5, top - 5)));
        Assert.Null(l.LinkAt(new Vector2(-50 + 15, top - 20)));
    }
}
