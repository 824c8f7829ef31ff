/*
 * Draws four pictures from signed-distance shapes and saves them as PNG files under Sprites/UI.
 * Each picture method makes its own Canvas and returns it to WriteAll for saving, and Tv and Wifi
 * paint parts that the pictures share. Coordinates are pixels with y pointing down. Fills blend
 * over what is already there, so the order of the calls decides what ends up on top.
 */
using static Pivra.AssetGen.Shapes;

namespace Pivra.AssetGen;

/// <summary>The pictures of the connection guide's pages and the back arrow of the full-screen pages.</summary>
internal static class GuideSprites
{
    /// <summary>
    /// Mostly transparent white, for screens and secondary items.
    /// </summary>
    private static readonly Rgba Soft = Rgba.White.WithAlpha(0.16f);

    public static void WriteAll(string resources)
    {
        string ui = Path.Combine(resources, "Sprites", "UI");
        TvAppOpen().Save(Path.Combine(ui, "img_video.png"));
        SameWifi().Save(Path.Combine(ui, "img_link.png"));
        LocalNetworkSwitch().Save(Path.Combine(ui, "img_permissionRoute.png"));
        BackArrow().Save(Path.Combine(ui, "icon_back.png"));
    }

    // A TV whose screen shows the dance app's tile being opened.
    private static Canvas TvAppOpen()
    {
        var c = new Canvas(800, 560);
        Tv(c, 400, 250, 300, 190);
        // The colour follows x + y, so it changes along the diagonal; at the tile's centre the sum
        // is 650 and the blend is 92 / 368 = 0.25.
        c.Fill(RoundRect(400, 250, 92, 92, 28), (x, y) => Rgba.Lerp(Palette.Cyan, Palette.Indigo, (x + y - 558) / 368f));
        c.Fill(Convex((378, 212), (378, 288), (440, 250)), Rgba.White);
        // Small tiles of other apps beside it.
        foreach (var x in new[] { 220f, 580f }) c.Fill(RoundRect(x, 250, 64, 64, 20), Soft);
        return c;
    }

    // A phone and a TV, each with the same Wi-Fi sign.
    private static Canvas SameWifi()
    {
        var c = new Canvas(800, 560);
        Tv(c, 520, 250, 230, 150);
        Wifi(c, 520, 290, 1.1f);
        // The screen is cut out of the body because the Soft fill that follows would not show on
        // solid white.
        c.Fill(Subtract(RoundRect(170, 300, 100, 190, 26), RoundRect(170, 300, 84, 160, 12)), Rgba.White);
        c.Fill(RoundRect(170, 300, 84, 160, 12), Soft);
        Wifi(c, 170, 330, 0.8f);
        // Drawn after the TV because it overlaps the set's top left corner, which is at (290,
        // 100).
        c.Fill(Polyline(10, (292, 120), (330, 98), (368, 120)), Palette.Success);
        c.Fill(Line(300, 150, 360, 150, 10), Palette.Success);
        return c;
    }

    // A phone's settings page with the local-network row switched on.
    private static Canvas LocalNetworkSwitch()
    {
        var c = new Canvas(800, 560);
        c.Fill(Subtract(RoundRect(400, 280, 170, 270, 34), RoundRect(400, 280, 150, 240, 16)), Rgba.White);
        c.Fill(RoundRect(400, 280, 150, 240, 16), Soft);
        for (int row = 0; row < 4; row++)
        {
            // Row centres are 120, 220, 320 and 420; the highlighted row 2 is at 320.
            float y = 120 + row * 100;
            bool target = row == 2;
            c.Fill(RoundRect(400, y, 130, 38, 14), target ? Palette.Cyan.WithAlpha(0.35f) : Soft);
            c.Fill(RoundRect(340, y, 60, 8, 4), Rgba.White.WithAlpha(target ? 1f : 0.5f));
            var on = target ? Palette.Success : Rgba.White.WithAlpha(0.3f);
            c.Fill(RoundRect(476, y, 36, 20, 20), on);
            // The knob sits 16 px right of the track's centre at 476 when on, and 16 px left when
            // off.
            c.Fill(Circle(target ? 492 : 460, y, 15), Rgba.White);
        }
        // A finger pointing at the switch.
        c.Fill(Circle(610, 380, 26), Rgba.White);
        // Ends at (520, 322), just right of the track's edge at 512 in row 2, so it has to move
        // along with that row.
        c.Fill(Polyline(14, (520, 322), (598, 372)), Rgba.White);
        return c;
    }

    private static Canvas BackArrow()
    {
        var c = new Canvas(96, 96);
        // The middle point has the smallest x, so the arrow points left.
        c.Fill(Polyline(12, (58, 20), (30, 48), (58, 76)), Rgba.White);
        return c;
    }

    private static void Tv(Canvas c, float cx, float cy, float halfW, float halfH)
    {
        // The screen is inset by 14 px and the white frame is a ring around it, so the frame does
        // not cover the screen.
        c.Fill(RoundRect(cx, cy, halfW - 14, halfH - 14, 16), Rgba.Hex(0x111827));
        c.Fill(Subtract(RoundRect(cx, cy, halfW, halfH, 26), RoundRect(cx, cy, halfW - 14, halfH - 14, 16)), Rgba.White);
        // The stand reaches 48 px and half a stroke below the body, which the canvas height must
        // leave room for.
        c.Fill(Union(Line(cx, cy + halfH, cx, cy + halfH + 40, 16), Line(cx - 80, cy + halfH + 48, cx + 80, cy + halfH + 48, 16)), Rgba.White);
    }

    private static void Wifi(Canvas c, float cx, float cy, float scale)
    {
        c.Fill(Circle(cx, cy, 12 * scale), Palette.Cyan);
        // The fan straddles angle 0, so each ring is painted as two arcs, 315 to 360 here and 0 to
        // 45 below.
        foreach (var r in new[] { 40f, 72f, 104f })
            c.Fill(Arc(cx, cy, r * scale, 14 * scale, 315, 360), Palette.Cyan);
        foreach (var r in new[] { 40f, 72f, 104f })
            c.Fill(Arc(cx, cy, r * scale, 14 * scale, 0, 45), Palette.Cyan);
    }
}
