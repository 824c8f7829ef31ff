namespace Pivra.Capture;

/// <summary>
/// Which part of a picture a frame shows: the picture's own size, and the rectangle of it, in its pixels, that fills
/// the frame (reaching past the picture's edges where the frame is centred on black). A point (x, y) of the frame
/// lies at (X + x * Width / frame width, Y + y * Height / frame height) in the picture.
/// </summary>
internal readonly record struct FrameCrop(int PictureWidth, int PictureHeight, double X, double Y, double Width, double Height);
