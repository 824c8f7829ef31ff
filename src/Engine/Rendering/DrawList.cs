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
}
