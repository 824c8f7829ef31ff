/*
 * Paints each person straight into the caller's RGBA buffer, overwriting pixels without blending.
 * Draw goes through the slots, joining detected joints with lines and then marking them with dots;
 * a line is itself a row of overlapping discs, so Disc is the one place that writes pixels and
 * keeps them inside the picture.
 */
using Pivra.Pose;

namespace Pivra.Capture;

/// <summary>Draws the detected joints and the bones between them onto an RGBA frame.</summary>
internal static class PoseOverlay
{
    private static readonly (Joint From, Joint To)[] Bones =
    [
        (Joint.Nose, Joint.Neck),
        (Joint.Neck, Joint.RightShoulder), (Joint.RightShoulder, Joint.RightElbow), (Joint.RightElbow, Joint.RightWrist),
        (Joint.Neck, Joint.LeftShoulder), (Joint.LeftShoulder, Joint.LeftElbow), (Joint.LeftElbow, Joint.LeftWrist),
        (Joint.RightShoulder, Joint.RightHip), (Joint.RightHip, Joint.RightKnee), (Joint.RightKnee, Joint.RightAnkle),
        (Joint.LeftShoulder, Joint.LeftHip), (Joint.LeftHip, Joint.LeftKnee), (Joint.LeftKnee, Joint.LeftAnkle),
        (Joint.RightHip, Joint.LeftHip),
        (Joint.Nose, Joint.RightEye), (Joint.RightEye, Joint.RightEar), (Joint.Nose, Joint.LeftEye), (Joint.LeftEye, Joint.LeftEar),
    ];

    // Player 1 in yellow, player 2 in cyan; the right side of the body a little darker.
    private static readonly (byte R, byte G, byte B)[] Colours = [(255, 220, 0), (0, 220, 255)];

    public static void Draw(byte[] rgba, int width, int height, in human record, int people)
    {
        for (var slot = 0; slot < people; slot++)
        {
            var points = record.skeletons[slot].points;
            // Colours repeat after two people: slot 2 is yellow again.
            var colour = Colours[slot % Colours.Length];
            foreach (var (from, to) in Bones)
            {
                point a = points[(int)from], b = points[(int)to];
                if (a.detect != 0 && b.detect != 0)
                    Line(rgba, width, height, a.x, a.y, b.x, b.y, 1.5f, colour);
            }
            // Dots come after all of the person's bones so that no bone covers them. The black
            // disc of radius 5 goes first and leaves a 1.5 pixel rim around the coloured one.
            for (var j = 0; j < skeleton.PointCount; j++)
            {
                if (points[j].detect == 0)
                    continue;
                Disc(rgba, width, height, points[j].x, points[j].y, 5f, (0, 0, 0));
                Disc(rgba, width, height, points[j].x, points[j].y, 3.5f, j is 2 or 3 or 4 or 8 or 9 or 10 or 14 or 16 ? Darker(colour) : colour);
            }
        }
    }

    private static (byte, byte, byte) Darker((byte R, byte G, byte B) c) => ((byte)(c.R * 0.6f), (byte)(c.G * 0.6f), (byte)(c.B * 0.6f));

    private static void Line(byte[] rgba, int width, int height, float x0, float y0, float x1, float y1, float radius, (byte, byte, byte) colour)
    {
        // One step per pixel along the longer axis leaves no gaps: from (10, 10) to (13, 14) there
        // are 4 steps and 5 discs. Joints at the same spot give 0 steps, hence the guard below
        // against 0 / 0, and one disc.
        var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)));
        for (var i = 0; i <= steps; i++)
        {
            var t = steps == 0 ? 0f : (float)i / steps;
            Disc(rgba, width, height, x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, radius, colour);
        }
    }

    private static void Disc(byte[] rgba, int width, int height, float cx, float cy, float radius, (byte R, byte G, byte B) colour)
    {
        // The box is cut to the picture, so a joint near or beyond the edge writes nothing outside
        // the buffer; when it lies wholly outside, the loops do not run.
        int x0 = Math.Max((int)MathF.Floor(cx - radius), 0), x1 = Math.Min((int)MathF.Ceiling(cx + radius), width - 1);
        int y0 = Math.Max((int)MathF.Floor(cy - radius), 0), y1 = Math.Min((int)MathF.Ceiling(cy + radius), height - 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // Distance is measured from the pixel's centre: radius 1.5 around (10, 10) fills
                // only pixels 9 and 10 on both axes.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy > radius * radius)
                    continue;
                var at = (y * width + x) * 4;
                rgba[at] = colour.R;
                rgba[at + 1] = colour.G;
                rgba[at + 2] = colour.B;
                rgba[at + 3] = 255;
            }
        }
    }
}
