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
