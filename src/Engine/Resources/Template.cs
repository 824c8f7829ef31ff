using System.Text.Json;
using Pivra.Engine.Scene;
using SceneGraph = Pivra.Engine.Scene.Scene;

namespace Pivra.Engine.Resources;

/// <summary>
/// A UI template: a JSON tree of scene objects with their rectangles and components, loaded by resource path
/// ("Prefabs/Panels/MainPanel3") and instantiated into the scene. Each node may have "name", "active", "layer",
/// "rect" (anchorMin, anchorMax, pivot, pos, size, rotation, scale; "stretch": true fills the parent),
/// "components" (objects with a "type" and property values), "children", and "template" (another template's path,
/// instantiated in place and then given this node's own values). Property values: numbers, booleans, strings, enum
/// names, [x, y(, z, w)] vectors, "#RRGGBB(AA)" colours, resource paths for sprites, textures and clips, shader names
/// for materials, and child paths (relative to the node, "" for itself) for object, transform and component references.
/// </summary>
public sealed class Template
{
    internal Template(string path, JsonDocument document)
    {
        Path = path;
        Document = document;
    }

    /// <summary>The resource path.</summary>
    public string Path { get; }

    internal JsonDocument Document { get; }

    /// <summary>Loads the template at the path and instantiates it.</summary>
    public static SceneObject Instantiate(string path, SceneObject? parent = null) => Resources.Load<Template>(path).Instantiate(parent);

    /// <summary>
    /// Builds the tree under the parent (or at the scene root). Components wake, top-down, only once the whole tree
    /// is built with every property set. A bad node, missing sprite or unknown component is an error naming the
    /// template's path and the node's path.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null, SceneGraph? scene = null) =>
        new TemplateBuilder(this, scene ?? parent?.Scene ?? SceneGraph.Active).Build(parent);
}
