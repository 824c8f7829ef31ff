using Pivra.Engine.Scene;

namespace Pivra.Engine.Rendering;

/// <summary>
/// Quads (four vertices each; a triangle repeats its last vertex) to draw into one target, in order, grouped into
/// commands by texture and clip. Quads because that is Raylib's own batching mode, so texture binds survive. Built on the CPU by the
/// canvas renderer (on any host) and played by the graphics device; cleared and reused each frame.
/// </summary>
internal sealed class DrawList
{
    private readonly List<DrawVertex> vertices = [];
    private readonly List<DrawCommand> commands = [];

    public IReadOnlyList<DrawVertex> Vertices => vertices;
    public IReadOnlyList<DrawCommand> Commands => commands;

    public void Clear()
    {
        vertices.Clear();
        commands.Clear();
    }

    /// <summary>Makes this list a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(DrawList other)
    {
        Clear();
        vertices.AddRange(other.vertices);
        commands.AddRange(other.commands);
    }

    /// <summary>Writes, per command, what its texture shows now (see <see cref="Matches"/>).</summary>
    public void StampContents(List<long> stamps)
    {
        stamps.Clear();
        foreach (var command in commands)
            stamps.Add(ContentStamp(command.Texture));
    }

    /// <summary>
    /// True when this list draws exactly what <paramref name="other"/> drew: the same quads, textures and clips, with
    /// every texture still showing what it showed then (<paramref name="stamps"/> from <see cref="StampContents"/>).
    /// </summary>
    public bool Matches(DrawList other, List<long> stamps)
    {
        if (commands.Count != other.commands.Count || vertices.Count != other.vertices.Count || stamps.Count != commands.Count)
            return false;
        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i] != other.commands[i] || ContentStamp(commands[i].Texture) != stamps[i])
                return false;
        }
        for (int i = 0; i < vertices.Count; i++)
        {
            if (vertices[i] != other.vertices[i])
                return false;
        }
        return true;
    }

    /// <summary>
    /// The first vertex whose quad shows in a <paramref name="width"/> x <paramref name="height"/> target cleared to
    /// <paramref name="clear"/>: the start of the last plain, fully opaque, unclipped quad that covers the whole
    /// target, or 0 when there is none. Everything before such a quad is drawn over entirely (a full-screen page above
    /// the pages under it); the quad itself is passed over too when it is of the opaque clear colour, which the clear
    /// has painted already.
    /// </summary>
    public int FirstShownVertex(int width, int height, Color? clear = null)
    {
        for (int c = commands.Count - 1; c >= 0; c--)
        {
            var command = commands[c];
            if (command.Texture != null || command.Clip != null) continue;
            for (int start = command.Start + command.Count - 4; start >= command.Start; start -= 4)
            {
                if (CoversOpaque(start, width, height)) return clear is { } paint && OfColour(start, paint) ? start + 4 : start;
            }
        }
        return 0;
    }

    public void AddQuad(Texture? texture, Rect? clip, in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d)
    {
        int last = commands.Count - 1;
        if (last >= 0 && commands[last].Texture == texture && commands[last].Clip == clip)
            commands[last] = commands[last] with { Count = commands[last].Count + 4 };
        else
            commands.Add(new DrawCommand(texture, clip, vertices.Count, 4));
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        vertices.Add(d);
    }

    // An axis-aligned rectangle, all four corners opaque, reaching every edge of the target.
    private bool CoversOpaque(int start, int width, int height)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = start; i < start + 4; i++)
        {
            var v = vertices[i];
            if (v.A != 255) return false;
            left = MathF.Min(left, v.Position.X);
            right = MathF.Max(right, v.Position.X);
            top = MathF.Min(top, v.Position.Y);
            bottom = MathF.Max(bottom, v.Position.Y);
        }
        if (left > 0 || top > 0 || right < width || bottom < height) return false;
        // Each vertex on a corner, the four on four different corners, and each next to the one before, going round
        // (a quad is drawn as two triangles from its first vertex; crossed corners leave half the target bare).
        int corners = 0;
        for (int i = start; i < start + 4; i++)
        {
            var p = vertices[i].Position;
            bool atLeft = p.X == left, atRight = p.X == right, atTop = p.Y == top, atBottom = p.Y == bottom;
            if (!(atLeft || atRight) || !(atTop || atBottom)) return false;
            corners |= 1 << ((atRight ? 1 : 0) + (atBottom ? 2 : 0));
            var next = vertices[start + (i - start + 1) % 4].Position;
            if (next.X != p.X && next.Y != p.Y) return false;
        }
        return corners == 0b1111;
    }

    private bool OfColour(int start, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        if (a != 255) return false;
        for (int i = start; i < start + 4; i++)
        {
            var v = vertices[i];
            if (v.R != r || v.G != g || v.B != b) return false;
        }
        return true;
    }

    // Changes with every new picture a texture shows, and with its filter.
    private static long ContentStamp(Texture? texture) => texture switch
    {
        null => 0,
        { IsDisposed: true } => -1,
        Texture2D t => 2L * t.Version + (t.Smooth ? 1 : 0),
        RenderTarget t => 2L * t.DrawCount + (t.Smooth ? 1 : 0),
        _ => -1,
    };
}
