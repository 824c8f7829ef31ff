/*
 * Builds draw lists from layouts written as text and checks FirstShownVertex, the index of the
 * vertex from which drawing has to start. A quad adds four vertices, so 4 means that the first
 * quad is skipped and 0 that nothing is. Only an untextured, unclipped, opaque upright rectangle
 * over the whole target hides what came before; the near misses each break one of these
 * conditions. The second theory adds a clear colour, which can make the cover itself needless.
 */
using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>Which quads of a draw list show in a 100 x 50 target: those from the last opaque quad that hides the rest.</summary>
public sealed class DrawListCoverTests
{
    private const int Width = 100, Height = 50;

    /// <summary>
    /// With several covers the last one counts: in "small, full, small, full, small" it is the quad
    /// at index 3, so drawing starts at vertex 3 * 4 = 12.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        { "small quads only", 0 },
        { "small, then an opaque full quad", 4 },
        { "an opaque full quad, then a small one drawn over it", 0 },
        { "small, full, small, full, small", 12 },
        { "small, then a full quad reaching past the edges", 4 },
        { "small, then a translucent full quad", 0 },
        { "small, then a textured full quad", 0 },
        { "small, then a clipped full quad", 0 },
        { "small, then a quad one pixel short of the right edge", 0 },
        { "small, then a diamond whose bounds cover the target", 0 },
        { "small, then a triangle over the whole target", 0 },
        { "small, then a full quad with its corners crossed", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Drawing_starts_at_the_last_cover(string layout, int firstShown)
    {
        var list = new DrawList();
        // The row's text is the program: it is cut at the commas and "then " is dropped. A new
        // wording needs a case of its own below, or the switch throws.
        var steps = layout.Split(", ");
        foreach (var step in steps)
        {
            switch (step.Replace("then ", ""))
            {
                case "small quads only":
                    Rect(list, 10, 10, 20, 20);
                    Rect(list, 30, 10, 40, 20);
                    break;
                case "small" or "a small one drawn over it":
                    Rect(list, 10, 10, 20, 20);
                    break;
                case "an opaque full quad" or "full":
                    Rect(list, 0, 0, Width, Height);
                    break;
                case "a full quad reaching past the edges":
                    Rect(list, -10, -10, Width + 10, Height + 10);
                    break;
                case "a translucent full quad":
                    // One step below 255 is enough to let the quads beneath show through.
                    Rect(list, 0, 0, Width, Height, alpha: 254);
                    break;
                case "a textured full quad":
                    // A texture can have see-through parts, so opaque vertices alone do not make a
                    // cover.
                    Rect(list, 0, 0, Width, Height, texture: new Texture2D(2, 2));
                    break;
                case "a clipped full quad":
                    // A clip rules the quad out even when it is as large as the target.
                    Rect(list, 0, 0, Width, Height, clip: new Rect(0, 0, Width, Height));
                    break;
                case "a quad one pixel short of the right edge":
                    Rect(list, 0, 0, Width - 1, Height);
                    break;
                case "a diamond whose bounds cover the target":
                    // The bounds are 0 to 100 by 0 to 50, but a corner such as (0, 0) lies outside
                    // the shape.
                    list.AddQuad(null, null, V(Width / 2f, 0), V(Width, Height / 2f), V(Width / 2f, Height), V(0, Height / 2f));
                    break;
                case "a full quad with its corners crossed":
                    // The same four corners as a full quad, but in an order that makes the outline
                    // cross itself.
                    list.AddQuad(null, null, V(0, 0), V(Width, Height), V(Width, 0), V(0, Height));
                    break;
                case "a triangle over the whole target":
                    // The last two corners coincide, so the lower right half stays uncovered.
                    list.AddQuad(null, null, V(0, 0), V(Width, 0), V(0, Height), V(0, Height));
                    break;
                default:
                    throw new ArgumentException(step);
            }
        }
        Assert.Equal(firstShown, list.FirstShownVertex(Width, Height));
    }

    /// <summary>
    /// The list is small, full, small, and the full quad is 20, 40, 60. If the opaque clear colour
    /// equals it, clearing already gives that picture and drawing starts behind the cover, at 8.
    /// One step off in blue or alpha, and the cover at 4 is needed.
    /// </summary>
    [Theory]
    [InlineData(20, 40, 60, 255, 8)]
    [InlineData(20, 40, 61, 255, 4)]
    [InlineData(20, 40, 60, 254, 4)]
    public void A_cover_of_the_opaque_clear_colour_is_passed_over_too(byte r, byte g, byte b, byte a, int firstShown)
    {
        var list = new DrawList();
        Rect(list, 10, 10, 20, 20);
        Rect(list, 0, 0, Width, Height);
        Rect(list, 10, 10, 20, 20);
        Assert.Equal(firstShown, list.FirstShownVertex(Width, Height, Color.FromBytes(r, g, b, a)));
    }

    /// <summary>
    /// The corners go round from the top left, y downwards; the crossed quad above breaks just this
    /// order.
    /// </summary>
    private static void Rect(DrawList list, float left, float top, float right, float bottom, byte alpha = 255, Texture? texture = null, Rect? clip = null) =>
        list.AddQuad(texture, clip, V(left, top, alpha), V(right, top, alpha), V(right, bottom, alpha), V(left, bottom, alpha));

    private static DrawVertex V(float x, float y, byte alpha = 255) => new(new Vector2(x, y), Vector2.Zero, 20, 40, 60, alpha);
}
