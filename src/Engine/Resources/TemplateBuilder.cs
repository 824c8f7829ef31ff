/*
 * Turns a template's JSON into scene objects in two passes. Build creates an inactive root, then
 * BuildNode walks the JSON depth first, merging included templates, setting rectangles and adding
 * components, whose values Convert reads by property type. Properties that point at objects,
 * transforms or components are only queued during that walk; ResolveReference fills them in once
 * the tree exists. The root gets its active state last, so components wake in a finished tree. The
 * queue is not cleared after a build, so each instance needs a new builder.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Pivra.Engine.Audio;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using SceneGraph = Pivra.Engine.Scene.Scene;

namespace Pivra.Engine.Resources;

/// <summary>Builds one instance of a template; see <see cref="Template"/> for the format.</summary>
internal sealed class TemplateBuilder(Template template, SceneGraph scene)
{
    /// <summary>
    /// Path is followed from Node, the object that owns the component; NodePath and TemplatePath
    /// serve only the error messages.
    /// </summary>
    private readonly record struct Reference(Component Component, PropertyInfo Property, string Path, SceneObject Node, string NodePath, string TemplatePath);

    /// <summary>
    /// Resolved in the order added. An including node queues after the template it includes, so its
    /// reference for the same property is set last and wins.
    /// </summary>
    private readonly List<Reference> references = [];
    /// <summary>
    /// Paths of the includes now being expanded. The template Build starts from is not pushed, so
    /// one that includes itself is expanded once more before the repeated path is refused.
    /// </summary>
    private readonly Stack<string> nesting = new();

    public SceneObject Build(SceneObject? parent)
    {
        var rootElement = template.Document.RootElement;
        // Without a "name" key, the last part of the path is used: "Prefabs/Panels/MainPanel3"
        // gives "MainPanel3". This name also begins the node paths in error messages.
        string name = rootElement.TryGetProperty("name", out var n) ? n.GetString() ?? "" : System.IO.Path.GetFileName(template.Path);
        var root = scene.Create(name, parent);
        root.SetActive(false);
        try
        {
            bool active = BuildNode(root, rootElement, template, name);
            foreach (var r in references) ResolveReference(r);
            root.SetActive(active);
            return root;
        }
        catch
        {
            // Removes the half-built tree before the same exception goes on to the caller.
            root.Destroy();
            throw;
        }
    }

    /// <summary>
    /// Applies one JSON node to an existing object, then recurses into its children. It returns the
    /// active state instead of setting it, so the caller can apply it after the whole subtree is
    /// built. Without an "active" key that state is true, or whatever an included template's root
    /// gave.
    /// </summary>
    private bool BuildNode(SceneObject obj, JsonElement node, Template source, string nodePath)
    {
        if (node.ValueKind != JsonValueKind.Object) throw Error(source, nodePath, "a node must be a JSON object");
        bool active = true;
        try
        {
            // The include is applied to this same object first, so the node's own values override
            // it: an included "layer" of 2 followed by the node's own 5 ends as 5.
            if (node.TryGetProperty("template", out var nested))
            {
                var path = nested.GetString() ?? throw Error(source, nodePath, "\"template\" must be a path");
                if (nesting.Contains(path)) throw Error(source, nodePath, $"template \"{path}\" includes itself");
                var inner = Resources.Load<Template>(path);
                nesting.Push(path);
                active = BuildNode(obj, inner.Document.RootElement, inner, nodePath);
                // Popped once the include is complete, so siblings and this node's own children
                // may use the same template again.
                nesting.Pop();
            }
            foreach (var prop in node.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "name": obj.Name = prop.Value.GetString() ?? obj.Name; break;
                    case "active": active = prop.Value.GetBoolean(); break;
                    case "layer": obj.Layer = prop.Value.GetInt32(); break;
                    case "rect": ApplyRect(obj.Transform, prop.Value); break;
                    case "template": case "components": case "children": break;
                    default: throw new InvalidDataException($"unknown key \"{prop.Name}\"");
                }
            }
            if (node.TryGetProperty("components", out var components))
                foreach (var c in components.EnumerateArray()) AddComponent(obj, c, source, nodePath);
        }
        catch (Exception e) when (e is not TemplateException)
        {
            // Adds the template and node to errors such as a wrong JSON type or a missing sprite.
            // A TemplateException passes untouched, because it already names the node where it
            // arose.
            throw Error(source, nodePath, e.Message, e);
        }
        if (node.TryGetProperty("children", out var children))
            foreach (var childNode in children.EnumerateArray())
            {
                string childName = childNode.TryGetProperty("name", out var cn) ? cn.GetString() ?? "" : "";
                // A child named like one the included template made extends that one.
                var child = childName.Length > 0 ? DirectChild(obj, childName) : null;
                child ??= scene.Create(childName.Length > 0 ? childName : "GameObject", obj);
                bool childActive = BuildNode(child, childNode, source, nodePath + "/" + child.Name);
                child.SetActive(childActive);
            }
        return active;
    }

    /// <summary>
    /// Compares names exactly, case included, and returns the first match in child order, or null.
    /// </summary>
    private static SceneObject? DirectChild(SceneObject obj, string name)
    {
        foreach (var c in obj.Children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Reuses a component whose class name equals "type", so a node can change single properties of
    /// one that an included template added. If several match, the last is used.
    /// </summary>
    private void AddComponent(SceneObject obj, JsonElement node, Template source, string nodePath)
    {
        string type = node.TryGetProperty("type", out var t) ? t.GetString() ?? "" : throw new InvalidDataException("a component needs a \"type\"");
        Component? component = null;
        foreach (var existing in obj.Components)
            if (existing.GetType().Name == type) component = existing;
        if (component == null)
        {
            component = ComponentRegistry.Create(type);
            obj.AddComponent(component);
        }
        foreach (var prop in node.EnumerateObject())
        {
            if (prop.Name == "type") continue;
            if (prop.Name == "enabled") { component.Enabled = prop.Value.GetBoolean(); continue; }
            var info = ComponentRegistry.Property(component.GetType(), prop.Name)
                ?? throw new InvalidDataException($"{type} has no property \"{prop.Name}\"");
            var ptype = Nullable.GetUnderlyingType(info.PropertyType) ?? info.PropertyType;
            // References wait because the target may be a child or sibling not built yet. A JSON
            // null is stored as "", the node itself.
            if (ptype == typeof(SceneObject) || ptype == typeof(RectTransform) || typeof(Component).IsAssignableFrom(ptype))
            {
                references.Add(new Reference(component, info, prop.Value.GetString() ?? "", obj, nodePath, source.Path));
                continue;
            }
            if (!info.CanWrite)
            {
                // A property without a setter can still be filled if it returns a generic list.
                // Clearing first makes the values replace an included template's: [1, 2] and then
                // [3] leaves [3].
                if (info.GetValue(component) is IList list && ptype.IsGenericType)
                {
                    list.Clear();
                    var itemType = ptype.GetGenericArguments()[0];
                    foreach (var item in prop.Value.EnumerateArray()) list.Add(Convert(item, itemType));
                    continue;
                }
                throw new InvalidDataException($"{type}.{info.Name} cannot be set");
            }
            try
            {
                info.SetValue(component, prop.Value.ValueKind == JsonValueKind.Null ? null : Convert(prop.Value, ptype));
            }
            catch (Exception e) when (e is not FileNotFoundException)
            {
                // Reflection wraps a setter's exception, so the inner message is the useful one. A
                // missing resource file skips this handler and reaches BuildNode with its own
                // message.
                throw new InvalidDataException($"{type}.{info.Name}: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}", e);
            }
        }
    }

    private static void ApplyRect(RectTransform t, JsonElement rect)
    {
        // Runs before the other keys wherever it is written, so they can adjust the stretched
        // rectangle. The rest apply in written order: "anchorMin" after "anchor" changes just the
        // minimum.
        if (rect.TryGetProperty("stretch", out var s) && s.GetBoolean()) t.StretchToParent();
        foreach (var p in rect.EnumerateObject())
        {
            switch (p.Name)
            {
                case "stretch": break;
                case "anchorMin": t.AnchorMin = Vec2(p.Value); break;
                case "anchorMax": t.AnchorMax = Vec2(p.Value); break;
                case "anchor": t.AnchorMin = t.AnchorMax = Vec2(p.Value); break;
                case "pivot": t.Pivot = Vec2(p.Value); break;
                case "pos": t.AnchoredPosition = Vec2(p.Value); break;
                case "size": t.SizeDelta = Vec2(p.Value); break;
                case "rotation": t.LocalEulerAngles = new Vector3(0, 0, p.Value.GetSingle()); break;
                case "scale":
                    var sc = Vec2(p.Value);
                    t.LocalScale = new Vector3(sc, 1);
                    break;
                default: throw new InvalidDataException($"unknown rect key \"{p.Name}\"");
            }
        }
    }

    /// <summary>
    /// Runs outside BuildNode's catch, so it writes the full error message itself. For a component
    /// property it takes the target's first component of that type or a derived one.
    /// </summary>
    private void ResolveReference(Reference r)
    {
        var target = r.Path is "" or "." ? r.Node : ResolvePath(r.Node, r.Path);
        if (target == null)
            throw new TemplateException($"Template \"{r.TemplatePath}\", object \"{r.NodePath}\": {r.Component.GetType().Name}.{r.Property.Name} names no child at path \"{r.Path}\".");
        var ptype = Nullable.GetUnderlyingType(r.Property.PropertyType) ?? r.Property.PropertyType;
        object? value = ptype == typeof(SceneObject) ? target
            : ptype == typeof(RectTransform) ? target.Transform
            : target.Components.FirstOrDefault(c => ptype.IsInstanceOfType(c));
        if (value == null)
            throw new TemplateException($"Template \"{r.TemplatePath}\", object \"{r.NodePath}\": \"{r.Path}\" has no {ptype.Name} for {r.Component.GetType().Name}.{r.Property.Name}.");
        r.Property.SetValue(r.Component, value);
    }

    /// <summary>
    /// From Panel/Button, "../Label" goes up to Panel and down to its child Label. ".." may climb
    /// past the template's root into the parent it was built under; running out of parents gives
    /// null.
    /// </summary>
    private static SceneObject? ResolvePath(SceneObject from, string path)
    {
        var node = from;
        foreach (var part in path.Split('/'))
        {
            if (part == "..") { node = node.Parent; if (node == null) return null; continue; }
            node = DirectChild(node, part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>
    /// The target type picks the reader, and AddComponent has already unwrapped nullable property
    /// types. Sprites, textures and clips come from the shared Resources cache, while each font or
    /// material value makes a new object. Short arrays are filled up: a Vector3 from [4, 5] gets z
    /// 0, and a colour from three numbers gets alpha 1.
    /// </summary>
    private static object? Convert(JsonElement v, Type t)
    {
        // Numbers and booleans are accepted too and keep their written form: 1.50 gives "1.50".
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(bool)) return v.GetBoolean();
        if (t.IsEnum) return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(t, v.GetInt32()) : Enum.Parse(t, v.GetString()!, ignoreCase: true);
        if (t == typeof(Vector2)) return Vec2(v);
        if (t == typeof(Vector3)) { var f = Floats(v, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Rect)) { var f = Floats(v, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String) return Color.Parse(v.GetString()!);
            var f = Floats(v, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
        }
        if (t == typeof(Sprite)) return Resources.Load<Sprite>(v.GetString()!);
        if (t == typeof(Texture) || t == typeof(Texture2D)) return Resources.Load<Texture2D>(v.GetString()!);
        if (t == typeof(AudioClip)) return Resources.Load<AudioClip>(v.GetString()!);
        if (t == typeof(Font)) return new Font(v.GetString()!);
        if (t == typeof(Material)) return ReadMaterial(v);
        throw new InvalidDataException($"values of type {t.Name} cannot be written in a template");
    }

    /// <summary>
    /// A plain string is the shader name. The object form must have "shader"; the other keys are
    /// optional, and each entry in "vectors" needs exactly four numbers.
    /// </summary>
    private static Material ReadMaterial(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return new Material(v.GetString()!);
        var m = new Material(v.GetProperty("shader").GetString()!);
        if (v.TryGetProperty("renderQueue", out var q)) m.RenderQueue = q.GetInt32();
        if (v.TryGetProperty("floats", out var floats))
            foreach (var f in floats.EnumerateObject()) m.SetFloat(f.Name, f.Value.GetSingle());
        if (v.TryGetProperty("vectors", out var vectors))
            foreach (var f in vectors.EnumerateObject()) m.SetVector(f.Name, (Vector4)Convert(f.Value, typeof(Vector4))!);
        return m;
    }

    private static Vector2 Vec2(JsonElement v)
    {
        var f = Floats(v, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    /// <summary>
    /// Callers index the result without checking, relying on at least min numbers being there. The
    /// array test comes first because GetArrayLength throws on other JSON kinds.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new InvalidDataException($"expected an array of {min}{(max > min ? " to " + max : "")} numbers, got {v.GetRawText()}");
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    private static TemplateException Error(Template source, string nodePath, string message, Exception? inner = null) =>
        new($"Template \"{source.Path}\", object \"{nodePath}\": {message}", inner);
}
