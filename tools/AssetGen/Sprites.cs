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
        Plain(RoundRectSprite(250, 112, 56)).Save(Path.Combine(ui, "btn_pill.png"));
        Plain(RoundRectSprite(760, 132, 66)).Save(Path.Combine(ui, "toast_pill.png"));
        ConnectButton().Save(Path.Combine(ui, "btn_connect.png"));
        Plain(CircleSprite(168)).Save(Path.Combine(ui, "btn_round.png"));
        Gallery().Save(Path.Combine(ui, "icon_gallery.png"));
        Camera().Save(Path.Combine(ui, "icon_camera.png"));
        Qr().Save(Path.Combine(ui, "icon_qr.png"));
        More().Save(Path.Combine(ui, "icon_more.png"));
        Status(Palette.Success, Check).Save(Path.Combine(ui, "state_success.png"));
        Status(Palette.Failure, Cross).Save(Path.Combine(ui, "state_failure.png"));
        Status(Palette.Connecting, Dots).Save(Path.Combine(ui, "state_connecting.png"));
        Spinner().Save(Path.Combine(ui, "spinner.png"));
        Logo().Save(Path.Combine(ui, "logo.png"));
    }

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
        var frame = Subtract(RoundRect(48, 48, 40, 32, 10), RoundRect(48, 48, 33, 25, 5));
        c.Fill(frame, Rgba.White);
        c.Fill(Convex((22, 70), (42, 44), (60, 70)), Rgba.White);
        c.Fill(Convex((48, 70), (62, 54), (76, 70)), Rgba.White);
        c.Fill(Circle(66, 36, 6), Rgba.White);
        return c;
    }

    private static Canvas Camera()
    {
        var c = new Canvas(96, 96);
        var body = Union(RoundRect(48, 54, 40, 28, 10), RoundRect(48, 26, 16, 8, 4));
        c.Fill(Subtract(body, Circle(48, 54, 17)), Rgba.White);
        c.Fill(Circle(48, 54, 10), Rgba.White);
        return c;
    }

    private static Canvas Qr()
    {
        var c = new Canvas(96, 96);
        foreach (var (x, y) in new[] { (26f, 26f), (70f, 26f), (26f, 70f) })
        {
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

    private static Canvas Status(Rgba colour, Func<float, float, Sdf> symbol)
    {
        var c = new Canvas(440, 440);
        c.Fill(Circle(220, 220, 214), colour.WithAlpha(0.10f));
        c.Fill(Circle(220, 220, 176), colour.WithAlpha(0.12f));

        // The TV: a framed screen on a stand, cut where the badge overlaps it.
        var badgeCut = Circle(318, 292, 80);
        var frame = Subtract(RoundRect(220, 196, 132, 88, 24), RoundRect(220, 196, 116, 72, 14));
        var stand = Union(Line(220, 284, 220, 318, 14), Line(172, 324, 268, 324, 14));
        c.Fill(RoundRect(220, 196, 116, 72, 14), colour.WithAlpha(0.22f));
        c.Fill(Subtract(Union(frame, stand), badgeCut), Rgba.White);

        c.Fill(Circle(318, 292, 66), colour);
        c.Fill(symbol(318, 292), Rgba.White);
        return c;
    }

    private static Sdf Check(float cx, float cy) => Polyline(14, (cx - 28, cy + 2), (cx - 8, cy + 22), (cx + 28, cy - 20));

    private static Sdf Cross(float cx, float cy) =>
        Union(Line(cx - 22, cy - 22, cx + 22, cy + 22, 14), Line(cx + 22, cy - 22, cx - 22, cy + 22, 14));

    private static Sdf Dots(float cx, float cy) =>
        Union(Circle(cx - 26, cy, 9), Circle(cx, cy, 9), Circle(cx + 26, cy, 9));

    private static Canvas Spinner()
    {
        var c = new Canvas(160, 160);
        c.Fill(Ring(80, 80, 62, 14), Rgba.White.WithAlpha(0.12f));
        c.Fill(Arc(80, 80, 62, 14, 0, 280), (x, y) =>
        {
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
        c.Fill(Circle(100, 100, 98), (x, y) => Rgba.Lerp(Palette.Cyan, Palette.Indigo, (x + y) / 400f));
        // A dancer: head, raised arms, body, stepping legs.
        c.Fill(Circle(100, 52, 15), Rgba.White);
        c.Fill(Polyline(12, (58, 62), (78, 92), (100, 100), (124, 86), (146, 58)), Rgba.White);
        c.Fill(Line(100, 80, 100, 124, 14), Rgba.White);
        c.Fill(Polyline(12, (100, 122), (80, 144), (72, 166)), Rgba.White);
        c.Fill(Polyline(12, (100, 122), (122, 140), (138, 160)), Rgba.White);
        return c;
    }
}
