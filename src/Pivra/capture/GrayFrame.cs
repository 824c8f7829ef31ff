using ZXing;

namespace Pivra.Capture;

/// <summary>
/// A grey picture the QR decoder reads: one luminance byte a pixel, rows top first, over a buffer the caller keeps
/// and refills every frame, so a decode allocates no picture of its own.
/// </summary>
internal sealed class GrayFrame(byte[] luminance, int width, int height) : LuminanceSource(width, height)
{
    /// <inheritdoc />
    public override byte[] getRow(int y, byte[] row)
    {
        if (row == null || row.Length < Width) row = new byte[Width];
        Array.Copy(luminance, y * Width, row, 0, Width);
        return row;
    }

    /// <inheritdoc />
    public override byte[] Matrix => luminance;
}
