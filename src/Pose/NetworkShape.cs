namespace Pivra.Pose;

/// <summary>
/// Size of the model input for one upright view: the long side fixed, the short side padded with a margin of at
/// least 16 pixels each way up to a multiple of 32, the picture centred in it. The margin gives people at the
/// frame's edges room the network reads as background (it finds their joints more surely with it).
/// The heads come out four times smaller each way.
/// </summary>
internal readonly record struct NetworkShape(int Width, int Height, int ContentWidth, int ContentHeight)
{
    public const int OutputStride = 4;
    private const int Margin = 16;

    public int OffsetX => (Width - ContentWidth) / 2;

    public int OffsetY => (Height - ContentHeight) / 2;

    public int GridWidth => Width / OutputStride;

    public int GridHeight => Height / OutputStride;

    /// <summary>The shape for an upright view of the given size.</summary>
    public static NetworkShape For(int viewWidth, int viewHeight, int longSide)
    {
        var portrait = viewHeight >= viewWidth;
        var longView = portrait ? viewHeight : viewWidth;
        var shortView = portrait ? viewWidth : viewHeight;
        var content = (int)Math.Round((double)longSide * shortView / longView, MidpointRounding.AwayFromZero);
        var padded = (content + 2 * Margin + 31) / 32 * 32;
        return portrait
            ? new NetworkShape(padded, longSide, content, longSide)
            : new NetworkShape(longSide, padded, longSide, content);
    }
}
