using static Pivra.AssetGen.Shapes;

namespace Pivra.AssetGen;

/// <summary>
/// The hat the overlay puts over a player's head for two seconds: a pin-shaped badge, a smiling face placed 80 units
/// above the badge's centre, and a "P1" or "P2" label 45 units below it. Sizes are canvas units of the overlay.
/// </summary>
internal static class HatSprites
{
    private static readonly Rgba Badge = Rgba.Hex(0xF59E0B);
    private static readonly Rgba BadgeRim = Rgba.Hex(0xFFFFFF);
    private static readonly Rgba Face = Rgba.Hex(0xFDE047);
    private static readonly Rgba Ink = Rgba.Hex(0x1E1B4B);

    public static void WriteAll(string resources)
    {
        string hat = Path.Combine(resources, "Sprites", "Hat");
        Background().Save(Path.Combine(hat, "icon_p_bg.png"));
        Smile().Save(Path.Combine(hat, "icon_p_smile.png"));
        Label(1).Save(Path.Combine(hat, "txt_p1.png"));
        Label(2).Save(Path.Combine(hat, "txt_p2.png"));
    }

    // 220 x 300: a round head of the pin (centre 80 above the middle, where the face goes) over a tip pointing down.
    private static Canvas Background()
    {
        var c = new Canvas(220, 300);
        var pin = Union(Circle(110, 100, 100), Convex((22, 140), (198, 140), (110, 296)));
        c.Shadow(pin, 6, Rgba.Hex(0x000000, 0.35f));
        c.Fill(pin, BadgeRim);
        c.Fill(Union(Circle(110, 100, 90), Convex((34, 146), (186, 146), (110, 278))), Badge);
        return c;
    }

    private static Canvas Smile()
    {
        var c = new Canvas(120, 120);
        c.Fill(Circle(60, 60, 58), Ink);
        c.Fill(Circle(60, 60, 53), Face);
        c.Fill(Circle(42, 48, 8), Ink);
        c.Fill(Circle(78, 48, 8), Ink);
        c.Fill(Arc(60, 60, 30, 8, 115, 245), Ink);
        return c;
    }

    // "P1" / "P2" as strokes, white on a dark pill so the label reads over any badge colour.
    private static Canvas Label(int player)
    {
        var c = new Canvas(120, 64);
        c.Fill(RoundRect(60, 32, 58, 30, 30), Ink);
        const float t = 8;
        var letterP = Union(Line(34, 14, 34, 50, t), Arc(40, 24, 10, t, 0, 180), Line(34, 14, 40, 14, t), Line(34, 34, 40, 34, t));
        var digit = player == 1
            ? Union(Line(80, 14, 80, 50, t), Line(72, 20, 80, 14, t))
            : Polyline(t, (68, 22), (72, 15), (80, 13), (88, 17), (89, 25), (68, 50), (92, 50));
        c.Fill(Union(letterP, digit), Rgba.White);
        return c;
    }
}
