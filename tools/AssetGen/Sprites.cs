/*
 * Draws the UI and effect sprites from distance shapes and saves them under Sprites/UI and
 * Sprites/Effects. WriteAll runs the recipes; a recipe makes a canvas of fixed size, fills its
 * shapes from back to front and returns it. A shape is a function of the pixel position that is
 * negative inside, and a fill takes either one colour or a function of x and y. Coordinates are
 * absolute pixels with y growing downwards, so resizing a canvas means moving its shapes as well.
 */
using static Pivra.AssetGen.Shapes;

namespace Pivra.AssetGen;

/// <summary>
/// The sprite recipes. Sizes are in the UI's reference pixels (1080 x 1920 screen), so each sprite is drawn 1:1
/// at its authored size. White sprites are tinted by the templates.
/// </summary>
internal static class Sprites
{
    public static void WriteAll(string resources)
    {
        string ui = Path.Combine(resources, "Sprites", "UI");
        Background().Save(Path.Combine(ui, "bg_main.png"));
        Plain(RoundRectSprite(880, 640, 48)).Save(Path.Combine(ui, "card_dialog.png"));
        Plain(RoundRectSprite(960, 300, 40)).Save(Path.Combine(ui, "card_tip.png"));
        Plain(RoundRectSprite(920, 200, 36)).Save(Path.Combine(ui, "card_info.png"));
        Plain(RoundRectSprite(880, 1180, 48)).Save(Path.Combine(ui, "card_list.png"));
        Plain(RoundRectSprite(740, 140, 28)).Save(Path.Combine(ui, "card_item.png"));
        // The radius is half the height (56 of 112), which turns the short sides into round ends;
        // toast_pill does the same with 70 of 140.
        Plain(RoundRectSprite(250, 112, 56)).Save(Path.Combine(ui, "btn_pill.png"));
        Plain(RoundRectSprite(920, 140, 70)).Save(Path.Combine(ui, "toast_pill.png"));
        ConnectButton().Save(Path.Combine(ui, "btn_connect.png"));
        Plain(CircleSprite(168)).Save(Path.Combine(ui, "btn_round.png"));
        Gallery().Save(Path.Combine(ui, "icon_gallery.png"));
        Camera().Save(Path.Combine(ui, "icon_camera.png"));
        Qr().Save(Path.Combine(ui, "icon_qr.png"));
        More().Save(Path.Combine(ui, "icon_more.png"));
        // The three states share one picture and differ in the colour and in the symbol method
        // passed for the badge.
        Status(Palette.Success, Check).Save(Path.Combine(ui, "state_success.png"));
        Status(Palette.Failure, Cross).Save(Path.Combine(ui, "state_failure.png"));
        Status(Palette.Connecting, Dots).Save(Path.Combine(ui, "state_connecting.png"));
        Spinner().Save(Path.Combine(ui, "spinner.png"));
        Logo().Save(Path.Combine(ui, "logo.png"));
        ScanCursor().Save(Path.Combine(ui, "scan_cursor.png"));
        ScanFrame().Save(Path.Combine(ui, "scan_frame.png"));
        Tv().Save(Path.Combine(ui, "icon_tv.png"));
        Wifi().Save(Path.Combine(ui, "icon_wifi.png"));

        string effects = Path.Combine(resources, "Sprites", "Effects");
        Crown().Save(Path.Combine(effects, "icon_crown.png"));
        Cap().Save(Path.Combine(effects, "icon_cap.png"));
        // Both effect icons are the same figure: neon ignores the height it is given, rainbow
        // blends from top to bottom.
        Bones(_ => Palette.Cyan).Save(Path.Combine(effects, "icon_neon.png"));
        Bones(t => Rgba.Lerp(Palette.Failure, Palette.Indigo, t)).Save(Path.Combine(effects, "icon_rainbow.png"));
    }

    /// <summary>
    /// Half sizes are one pixel short of half the canvas, so the outline keeps a one-pixel margin:
    /// a width of 880 gives a half width of 439.
    /// </summary>
    private static (int W, int H, Sdf Shape) RoundRectSprite(int w, int h, float r) =>
        (w, h, RoundRect(w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, r));

    private static (int W, int H, Sdf Shape) CircleSprite(int size) =>
        (size, size, Circle(size / 2f, size / 2f, size / 2f - 1));

    private static Canvas Plain((int W, int H, Sdf Shape) s)
    {
        var c = new Canvas(s.W, s.H);
        c.Fill(s.Shape, Rgba.White);
        return c;
    }

    private static Canvas Background()
    {
        // A thin strip: stretched over the screen it stays a smooth vertical gradient.
        var c = new Canvas(4, 512);
        // The constant -1 puts every pixel inside the shape, so the gradient covers the whole
        // canvas.
        c.Fill((_, _) => -1, (_, y) => Rgba.Lerp(Palette.NightTop, Palette.NightBottom, y / 512f));
        return c;
    }

    private static Canvas ConnectButton()
    {
        var c = new Canvas(640, 160);
        c.Fill(RoundRect(320, 80, 319, 79, 80), (x, _) => Rgba.Lerp(Palette.Cyan, Palette.Indigo, x / 640f));
        return c;
    }

    private static Canvas Gallery()
    {
        var c = new Canvas(96, 96);
        // Cutting the smaller rectangle (33 x 25) out of the larger (40 x 32) leaves a border 7
        // pixels wide.
        var frame = Subtract(RoundRect(48, 48, 40, 32, 10), RoundRect(48, 48, 33, 25, 5));
        c.Fill(frame, Rgba.White);
        // The two hills share a base at y = 70, three pixels above the inner edge of the frame at
        // 73, and overlap each other.
        c.Fill(Convex((22, 70), (42, 44), (60, 70)), Rgba.White);
        c.Fill(Convex((48, 70), (62, 54), (76, 70)), Rgba.White);
        c.Fill(Circle(66, 36, 6), Rgba.White);
        return c;
    }

    private static Canvas Camera()
    {
        var c = new Canvas(96, 96);
        // The viewfinder hump spans y 18 to 34 and the body starts at 26, so they overlap and join
        // without a seam.
        var body = Union(RoundRect(48, 54, 40, 28, 10), RoundRect(48, 26, 16, 8, 4));
        // The hole has radius 17 and the lens drawn in it radius 10, which leaves a clear ring of
        // 7 pixels.
        c.Fill(Subtract(body, Circle(48, 54, 17)), Rgba.White);
        c.Fill(Circle(48, 54, 10), Rgba.White);
        return c;
    }

    private static Canvas Qr()
    {
        var c = new Canvas(96, 96);
        // Finder squares sit in three corners, as on a real QR code; the small dots below fill the
        // fourth.
        foreach (var (x, y) in new[] { (26f, 26f), (70f, 26f), (26f, 70f) })
        {
            // Ring, gap and half the centre square are 6 pixels each: half sizes run 18, 12, 6.
            c.Fill(Subtract(RoundRect(x, y, 18, 18, 4), RoundRect(x, y, 12, 12, 2)), Rgba.White);
            c.Fill(RoundRect(x, y, 6, 6, 1.5f), Rgba.White);
        }
        foreach (var (x, y) in new[] { (60f, 60f), (80f, 60f), (70f, 70f), (60f, 80f), (80f, 80f) })
            c.Fill(RoundRect(x, y, 4.5f, 4.5f, 1.5f), Rgba.White);
        return c;
    }

    private static Canvas More()
    {
        var c = new Canvas(96, 96);
        foreach (var x in new[] { 22f, 48f, 74f }) c.Fill(Circle(x, 48, 8), Rgba.White);
        return c;
    }

    /// <summary>
    /// Draws two faint discs, a TV and a badge at (318, 292). symbol receives the badge centre and
    /// returns a shape around it, which has to stay within the badge radius of 66.
    /// </summary>
    private static Canvas Status(Rgba colour, Func<float, float, Sdf> symbol)
    {
        var c = new Canvas(440, 440);
        c.Fill(Circle(220, 220, 214), colour.WithAlpha(0.10f));
        c.Fill(Circle(220, 220, 176), colour.WithAlpha(0.12f));

        // The TV: a framed screen on a stand, cut where the badge overlaps it.
        var badgeCut = Circle(318, 292, 80);
        var frame = Subtract(RoundRect(220, 196, 132, 88, 24), RoundRect(220, 196, 116, 72, 14));
        var stand = Union(Line(220, 284, 220, 318, 14), Line(172, 324, 268, 324, 14));
        // Only the frame and stand are cut for the badge; this screen tint runs on through the
        // gap, which is 14 pixels wide (80 - 66).
        c.Fill(RoundRect(220, 196, 116, 72, 14), colour.WithAlpha(0.22f));
        c.Fill(Subtract(Union(frame, stand), badgeCut), Rgba.White);

        c.Fill(Circle(318, 292, 66), colour);
        c.Fill(symbol(318, 292), Rgba.White);
        return c;
    }

    /// <summary>
    /// For the badge centre (318, 292) the stroke runs (290, 294), (310, 314), (346, 272).
    /// </summary>
    private static Sdf Check(float cx, float cy) => Polyline(14, (cx - 28, cy + 2), (cx - 8, cy + 22), (cx + 28, cy - 20));

    private static Sdf Cross(float cx, float cy) =>
        Union(Line(cx - 22, cy - 22, cx + 22, cy + 22, 14), Line(cx + 22, cy - 22, cx - 22, cy + 22, 14));

    /// <summary>
    /// Centres are 26 apart and radii 9, leaving 8 pixels between neighbouring dots.
    /// </summary>
    private static Sdf Dots(float cx, float cy) =>
        Union(Circle(cx - 26, cy, 9), Circle(cx, cy, 9), Circle(cx + 26, cy, 9));

    private static Canvas Spinner()
    {
        var c = new Canvas(160, 160);
        c.Fill(Ring(80, 80, 62, 14), Rgba.White.WithAlpha(0.12f));
        // The bright arc covers 280 of 360 degrees on the same radius and thickness as the faint
        // track, so it lies exactly over it.
        c.Fill(Arc(80, 80, 62, 14, 0, 280), (x, y) =>
        {
            // Same angle convention as Arc, clockwise from the top, so the fade follows the sweep:
            // right of centre is 90, and 140 gives an alpha of 0.5.
            float angle = MathF.Atan2(x - 80, -(y - 80)) * 180f / MathF.PI;
            if (angle < 0) angle += 360;
            // Just left of the top is the tail's round end, not the head.
            if (angle > 320) angle = 0;
            // Bright head at the end of the sweep, fading tail behind it.
            return Rgba.White.WithAlpha(Math.Clamp(angle / 280f, 0.08f, 1f));
        });
        return c;
    }

    private static Canvas Logo()
    {
        var c = new Canvas(200, 200);
        // x + y runs from 0 to 400 over the canvas, so the gradient goes diagonally from the top
        // left, with an even mix at the centre.
        c.Fill(Circle(100, 100, 98), (x, y) => Rgba.Lerp(Palette.Cyan, Palette.Indigo, (x + y) / 400f));
        // A dancer: head, raised arms, body, stepping legs.
        c.Fill(Circle(100, 52, 15), Rgba.White);
        c.Fill(Polyline(12, (58, 62), (78, 92), (100, 100), (124, 86), (146, 58)), Rgba.White);
        c.Fill(Line(100, 80, 100, 124, 14), Rgba.White);
        c.Fill(Polyline(12, (100, 122), (80, 144), (72, 166)), Rgba.White);
        c.Fill(Polyline(12, (100, 122), (122, 140), (138, 160)), Rgba.White);
        return c;
    }

    private static Canvas Crown()
    {
        var c = new Canvas(128, 128);
        var gold = Rgba.Hex(0xFBBF24);
        // Concave outline, so a band plus three convex spikes.
        c.Fill(Union(
            Convex((20, 96), (20, 70), (108, 70), (108, 96)),
            Convex((20, 74), (20, 44), (50, 74)),
            Convex((40, 74), (64, 30), (88, 74)),
            Convex((78, 74), (108, 44), (108, 74))), gold);
        c.Fill(RoundRect(64, 100, 46, 8, 4), Rgba.Hex(0xF59E0B));
        // Each ball sits two pixels above its spike's tip: the middle tip is at y = 30, the outer
        // ones at 44.
        foreach (var x in new[] { 20f, 64f, 108f }) c.Fill(Circle(x, x == 64 ? 28 : 42, 8), gold);
        return c;
    }

    private static Canvas Cap()
    {
        var c = new Canvas(128, 128);
        // The rectangle starts at y = 84, the circle's centre, so only the upper half remains as
        // the dome.
        c.Fill(Subtract(Circle(60, 84, 44), RoundRect(60, 112, 60, 28, 0)), Palette.Failure);
        // The peak spans x 48 to 120 and y 78 to 94, covering the dome's flat lower edge and
        // sticking out to the right.
        c.Fill(RoundRect(84, 86, 36, 8, 8), Rgba.Hex(0xBE123C));
        c.Fill(Circle(60, 40, 6), Rgba.White);
        return c;
    }

    // A stick figure whose bones take the effect's colour along their height.
    private static Canvas Bones(Func<float, Rgba> colourAt)
    {
        var c = new Canvas(128, 128);
        // Adapts the height-only colour function to a fill, scaling y to 0 at the top and 1 at the
        // bottom.
        Rgba At(float _, float y) => colourAt(y / 128f);
        c.Fill(Circle(64, 24, 12), At);
        c.Fill(Polyline(8, (28, 40), (64, 46), (100, 40)), At);
        c.Fill(Line(64, 46, 64, 80, 8), At);
        c.Fill(Polyline(8, (40, 116), (50, 96), (64, 80), (78, 96), (88, 116)), At);
        // White joints at the hands, hip and feet; radius 7 against a stroke half width of 4 makes
        // them stand out.
        foreach (var (x, y) in new[] { (28f, 40f), (100f, 40f), (64f, 80f), (40f, 116f), (88f, 116f) })
            c.Fill(Circle(x, y, 7), Rgba.White);
        return c;
    }

    // The scan line: a bright core with a glow above and below, fading out towards both ends.
    private static Canvas ScanCursor()
    {
        var c = new Canvas(960, 64);
        c.Fill((_, _) => -1, (x, y) =>
        {
            // Both are 0 at the centre and 1 at the canvas edge.
            float across = MathF.Abs(y - 32) / 32f, along = MathF.Abs(x - 480) / 480f;
            // The core is solid for about 5 pixels either side of the middle, then falls with the
            // square: halfway out it is 0.25. The fourth power keeps the line bright for most of
            // its length; halfway along it is still about 0.94.
            float glow = (across < 0.16f ? 1 : MathF.Pow(1 - across, 2)) * (1 - along * along * along * along);
            var colour = across < 0.16f ? Rgba.Lerp(Palette.Cyan, Rgba.White, 0.6f) : Palette.Cyan;
            return colour.WithAlpha(Math.Clamp(glow, 0, 1));
        });
        return c;
    }

    // Four corner brackets around the area the code is aimed at.
    private static Canvas ScanFrame()
    {
        var c = new Canvas(720, 720);
        // With the corner 8 pixels in and a stroke half width of 6, two pixels stay clear at the
        // border.
        const float edge = 8, arm = 110, t = 12;
        // dx and dy point from each corner into the picture. The top right one, (712, 8) with dx =
        // -1 and dy = 1, draws (602, 8), (712, 8), (712, 118).
        foreach (var (x, y, dx, dy) in new[] { (edge, edge, 1f, 1f), (720 - edge, edge, -1f, 1f), (edge, 720 - edge, 1f, -1f), (720 - edge, 720 - edge, -1f, -1f) })
            c.Fill(Polyline(t, (x + dx * arm, y), (x, y), (x, y + dy * arm)), Rgba.White);
        return c;
    }

    private static Canvas Tv()
    {
        var c = new Canvas(96, 96);
        c.Fill(Subtract(RoundRect(48, 42, 38, 26, 6), RoundRect(48, 42, 31, 19, 3)), Rgba.White);
        // The neck starts at y = 68, the lower edge of the frame, so the stand joins it.
        c.Fill(Union(Line(48, 68, 48, 78, 6), Line(32, 80, 64, 80, 6)), Rgba.White);
        return c;
    }

    // Three arcs over a dot.
    private static Canvas Wifi()
    {
        // Taking 8 from r, half the thickness of 16, puts each arc's outer edge at r: the bands
        // are 24 to 40, 64 to 80 and 104 to 120.
        var c = new Canvas(240, 240);
        // Angles run clockwise from the top, 0 to 360: the arc over the top is two halves.
        foreach (var r in new[] { 40f, 80f, 120f })
            c.Fill(Union(Arc(120, 200, r - 8, 16, 315, 360), Arc(120, 200, r - 8, 16, 0, 45)), Rgba.White);
        c.Fill(Circle(120, 200, 16), Rgba.White);
        return c;
    }
}
