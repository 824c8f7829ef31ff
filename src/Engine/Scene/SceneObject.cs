using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Scene;

/// <summary>
/// A named node of the scene tree: an active flag, a layer, a parent, ordered children
/// (sibling index = drawing order), components and a rectangle transform.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new RectTransform(this);
    }

    /// <summary>The scene this object belongs to.</summary>
    public Scene Scene { get; }

    /// <summary>The object's name, used by path look-ups.</summary>
    public string Name { get; set; }

    /// <summary>Rendering layer; cameras draw the layers they are told to.</summary>
    public int Layer { get; set; }

    /// <summary>The rectangle transform that places this object inside its parent.</summary>
    public RectTransform Transform { get; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>Children in sibling order; a later child draws above an earlier one.</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once destroyed; a destroyed object is out of the scene.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => Siblings.IndexOf(this);

    private List<SceneObject> Siblings => Parent?.children ?? Scene.RootList;

    /// <summary>Sets the active flag; components get enable/disable calls as the hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        ThreadGuard.AssertMainThread("SceneObject.SetActive");
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        if (wasActive != ActiveInHierarchy) PropagateActive(ActiveInHierarchy);
    }

    /// <summary>Moves the object under a new parent (null = scene root), as its last child.</summary>
    public void SetParent(SceneObject? parent)
    {
        ThreadGuard.AssertMainThread("SceneObject.SetParent");
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        bool wasActive = ActiveInHierarchy;
        Siblings.Remove(this);
        Parent = parent;
        Siblings.Add(this);
        if (wasActive != ActiveInHierarchy) PropagateActive(ActiveInHierarchy);
    }

    /// <summary>Moves the object to the given sibling index (clamped to the sibling count).</summary>
    public void SetSiblingIndex(int index)
    {
        ThreadGuard.AssertMainThread("SceneObject.SetSiblingIndex");
        var list = Siblings;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Makes the object the first child (drawn behind its siblings).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Makes the object the last child (drawn above its siblings).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Adds a component; it wakes at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an already constructed component.</summary>
    public Component AddComponent(Component component)
    {
        ThreadGuard.AssertMainThread("SceneObject.AddComponent");
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.SceneObject = this;
        components.Add(component);
        if (ActiveInHierarchy) Scene.Wake(component);
        return component;
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of type T on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
        foreach (var child in children)
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("bg/btn_left/Text"), or null.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in node.children)
                if (child.Name == part) { next = child; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Like <see cref="Find"/>, but a missing child is an error that names the path.</summary>
    public SceneObject FindRequired(string path) =>
        Find(path) ?? throw new KeyNotFoundException($"'{Name}' has no child at path \"{path}\".");

    /// <summary>Path of names from the scene root, for messages.</summary>
    public string FullPath => Parent == null ? Name : Parent.FullPath + "/" + Name;

    /// <summary>Destroys the object, its components and its children (children first).</summary>
    public void Destroy()
    {
        ThreadGuard.AssertMainThread("SceneObject.Destroy");
        if (IsDestroyed) return;
        foreach (var child in children.ToArray()) child.Destroy();
        bool wasActive = ActiveInHierarchy;
        foreach (var c in components.ToArray())
        {
            Scene.Routines.StopAllOf(c);
            if (wasActive && c.Enabled && c.Awoken) c.OnDisable();
            if (c.Awoken) c.OnDestroy();
            c.IsDestroyed = true;
        }
        components.Clear();
        Siblings.Remove(this);
        IsDestroyed = true;
        Scene.Forget(this);
    }

    private void PropagateActive(bool active)
    {
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // A disabled component still wakes with its object, so enabling it later gives it its calls.
            if (active && !c.Awoken) { Scene.Wake(c); continue; }
            if (!c.Enabled) continue;
            if (active) c.OnEnable();
            else if (c.Awoken)
            {
                Scene.Routines.StopAllOf(c);
                c.OnDisable();
            }
        }
        foreach (var child in children.ToArray())
            if (child.activeSelf) child.PropagateActive(active);
    }

    /// <inheritdoc />
    public override string ToString() => FullPath;
}
