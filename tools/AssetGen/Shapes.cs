namespace Pivra.AssetGen;

/// <summary>The shapes sprites are made of, and ways to combine them.</summary>
internal static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Ring(float cx, float cy, float r, float thickness) =>
        (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2;

    /// <summary>Rectangle centred at (cx, cy) with half sizes and a corner radius.</summary>
    public static Sdf RoundRect(float cx, float cy, float halfW, float halfH, float radius) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - halfW + radius;
        float qy = MathF.Abs(y - cy) - halfH + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    };

    /// <summary>A stroke from a to b with round ends.</summary>
    public static Sdf Line(float ax, float ay, float bx, float by, float thickness) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - thickness / 2;
    };

    /// <summary>A stroked polyline.</summary>
    public static Sdf Polyline(float thickness, params (float X, float Y)[] points)
    {
        var parts = new List<Sdf>();
        for (int i = 1; i < points.Length; i++)
            parts.Add(Line(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, thickness));
        return Union([.. parts]);
    }

    /// <summary>A filled convex polygon (points in either winding).</summary>
    public static Sdf Convex(params (float X, float Y)[] points)
    {
        float area = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var (p, q) = (points[i], points[(i + 1) % points.Length]);
            area += p.X * q.Y - q.X * p.Y;
        }
        float winding = MathF.Sign(area);
        return (x, y) =>
        {
            // Largest signed distance to an edge line: exact inside and near the edges, which is all the blending needs.
            float d = float.MinValue;
            for (int i = 0; i < points.Length; i++)
            {
                var (p, q) = (points[i], points[(i + 1) % points.Length]);
                float ex = q.X - p.X, ey = q.Y - p.Y;
                float cross = (ex * (y - p.Y) - ey * (x - p.X)) / MathF.Sqrt(ex * ex + ey * ey);
                d = MathF.Max(d, -winding * cross);
            }
            return d;
        };
    }

    /// <summary>The part of a ring between two angles (degrees, clockwise from the top).</summary>
    public static Sdf Arc(float cx, float cy, float r, float thickness, float fromDeg, float toDeg)
    {
        var ring = Ring(cx, cy, r, thickness);
        return (x, y) =>
        {
            float angle = MathF.Atan2(x - cx, -(y - cy)) * 180f / MathF.PI;
            if (angle < 0) angle += 360;
            bool inside = angle >= fromDeg && angle <= toDeg;
            if (inside) return ring(x, y);
            // Outside the sweep the distance is to the nearer round end.
            float Cap(float deg)
            {
                float rad = deg * MathF.PI / 180f;
                float ex = cx + MathF.Sin(rad) * r, ey = cy - MathF.Cos(rad) * r;
                return MathF.Sqrt((x - ex) * (x - ex) + (y - ey) * (y - ey)) - thickness / 2;
            }
            return MathF.Min(Cap(fromDeg), Cap(toDeg));
        };
    }

    public static Sdf Union(params Sdf[] shapes) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Sdf Subtract(Sdf shape, Sdf cut) => (x, y) => MathF.Max(shape(x, y), -cut(x, y));
}
