using System.Numerics;
using Pivra.Engine.Resources;

namespace Pivra.Tests.Capture;

/// <summary>An RGBA picture, rows top first.</summary>
internal sealed record Picture(int Width, int Height, byte[] Rgba)
{
    public static Picture Load(string pngPath)
    {
        var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(pngPath));
        return new Picture(w, h, rgba);
    }

    public void Save(string pngPath) => PngEncoder.Save(pngPath, Rgba, Width, Height);
}

/// <summary>
/// What a phone's camera would see of a screen: the screen's picture placed smaller than the frame, turned a few
/// degrees, with the duller contrast of a lit screen in a room, over a busy photograph, then softened (the lens)
/// and grained (the sensor). Deterministic for a given seed.
/// </summary>
internal static class PhotoFrame
{
    /// <summary>A busy photograph for backgrounds (a person in a cluttered room).</summary>
    public const string Background = "/usr/lib/python3/dist-packages/skimage/data/astronaut.png";

    /// <summary>How the subject sits in the frame.</summary>
    /// <param name="Width">Width of the subject in the frame, in frame pixels.</param>
    /// <param name="Centre">Centre of the subject, as fractions of the frame.</param>
    /// <param name="Degrees">Counter-clockwise turn of the subject.</param>
    /// <param name="Blur">Radius of the softening box, applied three times (about a Gaussian).</param>
    /// <param name="Grain">Largest change of a channel by sensor grain.</param>
    public sealed record Shot(float Width, Vector2 Centre, float Degrees = 6, int Blur = 1, int Grain = 10, int Seed = 1);

    /// <summary>A frame of the given size with the subject photographed as the shot says.</summary>
    public static Picture Take(Picture subject, Picture background, int width, int height, Shot shot)
    {
        var frame = new byte[width * height * 4];
        float scale = subject.Width / shot.Width;
        float angle = shot.Degrees * MathF.PI / 180;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var centre = shot.Centre * new Vector2(width, height);
        // The background covers the frame, cropped to its shape.
        float cover = Math.Min((float)background.Width / width, (float)background.Height / height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Frame point to subject point: undo the turn (y grows downward, so a counter-clockwise turn on screen).
            float dx = x + 0.5f - centre.X, dy = y + 0.5f - centre.Y;
            float sx = (cos * dx - sin * dy) * scale + subject.Width / 2f;
            float sy = (sin * dx + cos * dy) * scale + subject.Height / 2f;
            int o = (y * width + x) * 4;
            if (sx >= 0 && sy >= 0 && sx < subject.Width && sy < subject.Height)
            {
                var c = Sample(subject, sx, sy);
                // A lit screen photographed in a room: black is dark grey and white a little below white.
                for (int k = 0; k < 3; k++) frame[o + k] = (byte)(40 + c[k] * (205f / 255f));
            }
            else
            {
                var c = Sample(background, (x + 0.5f) * cover, (y + 0.5f) * cover);
                for (int k = 0; k < 3; k++) frame[o + k] = (byte)c[k];
            }
            frame[o + 3] = 255;
        }
        for (int pass = 0; pass < 3 && shot.Blur > 0; pass++) BoxBlur(frame, width, height, shot.Blur);
        var random = new Random(shot.Seed);
        for (int i = 0; i < frame.Length; i += 4)
        for (int k = 0; k < 3; k++)
            frame[i + k] = (byte)Math.Clamp(frame[i + k] + random.Next(-shot.Grain, shot.Grain + 1), 0, 255);
        return new Picture(width, height, frame);
    }

    // Bilinear sample of the three colour channels.
    private static Vector3 Sample(Picture p, float x, float y)
    {
        x = Math.Clamp(x - 0.5f, 0, p.Width - 1);
        y = Math.Clamp(y - 0.5f, 0, p.Height - 1);
        int x0 = (int)x, y0 = (int)y, x1 = Math.Min(x0 + 1, p.Width - 1), y1 = Math.Min(y0 + 1, p.Height - 1);
        float fx = x - x0, fy = y - y0;
        Vector3 At(int px, int py)
        {
            int i = (py * p.Width + px) * 4;
            return new Vector3(p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
        }
        var top = Vector3.Lerp(At(x0, y0), At(x1, y0), fx);
        var bottom = Vector3.Lerp(At(x0, y1), At(x1, y1), fx);
        return Vector3.Lerp(top, bottom, fy);
    }

    // One horizontal and one vertical running-sum pass of a (2r + 1)-wide box.
    private static void BoxBlur(byte[] rgba, int width, int height, int r)
    {
        var copy = (byte[])rgba.Clone();
        Pass(copy, rgba, width, height, r, 4, width * 4);
        copy = (byte[])rgba.Clone();
        Pass(copy, rgba, height, width, r, width * 4, 4);
    }

    // Along lines of `length` samples `step` bytes apart; the lines start `lineStep` bytes apart.
    private static void Pass(byte[] from, byte[] to, int length, int lines, int r, int step, int lineStep)
    {
        for (int line = 0; line < lines; line++)
        for (int k = 0; k < 3; k++)
        {
            int start = line * lineStep + k, sum = 0, n = 0;
            for (int i = -r; i <= r; i++)
                if (i >= 0 && i < length) { sum += from[start + i * step]; n++; }
            for (int i = 0; i < length; i++)
            {
                to[start + i * step] = (byte)(sum / n);
                int leave = i - r, enter = i + r + 1;
                if (leave >= 0) { sum -= from[start + leave * step]; n--; }
                if (enter < length) { sum += from[start + enter * step]; n++; }
            }
        }
    }
}
