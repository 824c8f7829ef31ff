namespace Pivra.AssetGen;

/// <summary>The app's colours, shared by sprites (templates tint the white ones with the same values).</summary>
internal static class Palette
{
    public static readonly Rgba NightTop = Rgba.Hex(0x0F172A);
    public static readonly Rgba NightBottom = Rgba.Hex(0x1E1B4B);
    public static readonly Rgba Cyan = Rgba.Hex(0x06B6D4);
    public static readonly Rgba Indigo = Rgba.Hex(0x6366F1);
    public static readonly Rgba Success = Rgba.Hex(0x22C55E);
    public static readonly Rgba Failure = Rgba.Hex(0xF43F5E);
    public static readonly Rgba Connecting = Rgba.Hex(0xF59E0B);
}
