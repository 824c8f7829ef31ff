using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Routines;
using Pivra.Engine.UI;

namespace Pivra.Engine.Scene;

/// <summary>
/// The one scene of the app: root objects, the components that still need a start call, and the routines.
/// All of it is touched on the main thread only.
/// </summary>
public sealed class Scene
{
    private readonly List<Component> awaitingStart = [];

    internal List<SceneObject> RootList { get; } = [];

    /// <summary>Enabled cameras of this scene, in the order they were enabled.</summary>
    internal List<Camera> Cameras { get; } = [];

    /// <summary>Enabled canvases of this scene, in the order they were enabled.</summary>
    internal List<Canvas> Canvases { get; } = [];

    /// <summary>The scene the running host drives; app code finds objects through it.</summary>
    public static Scene Active => EngineState.Current.Scene;

    /// <summary>The routines hosted by this scene's components.</summary>
    public RoutineScheduler Routines { get; } = new();

    /// <summary>Root objects in sibling order.</summary>
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Creates an active object, under a parent or at the root.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        ThreadGuard.AssertMainThread("Scene.Create");
        var obj = new SceneObject(this, name);
        RootList.Add(obj);
        if (parent != null) obj.SetParent(parent);
        return obj;
    }

    /// <summary>
    /// Finds an active object by name, or by a path whose first name is a root object ("Canvas_UI/RawImage").
    /// Returns null when none matches.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var root in RootList)
                if (root.Name == rootName && root.ActiveInHierarchy)
                {
                    var found = root.Find(nameOrPath[(slash + 1)..]);
                    if (found != null) return found;
                }
            return null;
        }
        foreach (var obj in AllObjects())
            if (obj.Name == nameOrPath && obj.ActiveInHierarchy) return obj;
        return null;
    }

    /// <summary>Every object of the scene, depth first in sibling order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = RootList.Count - 1; i >= 0; i--) stack.Push(RootList[i]);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            yield return obj;
            for (int i = obj.Children.Count - 1; i >= 0; i--) stack.Push(obj.Children[i]);
        }
    }

    /// <summary>The first live component of type T anywhere in the scene, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var obj in AllObjects())
        {
            var c = obj.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Components of active objects, in tree order, for one frame call.</summary>
    internal List<Component> ActiveComponents()
    {
        var list = new List<Component>();
        foreach (var obj in AllObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
                if (c.Enabled && c.Awoken && !c.IsDestroyed) list.Add(c);
        }
        return list;
    }

    internal void Wake(Component component)
    {
        component.Awoken = true;
        component.Awake();
        if (component.IsDestroyed || !component.IsActiveAndEnabled) return;
        component.OnEnable();
        awaitingStart.Add(component);
    }

    /// <summary>Runs pending start calls; a component added by a start call starts in the same pass.</summary>
    internal void RunStarts()
    {
        for (int i = 0; i < awaitingStart.Count; i++)
        {
            var c = awaitingStart[i];
            // One left disabled since waking starts later, when it first gets a frame call.
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            CarryOn.Run(c, static c => c.Start());
        }
        awaitingStart.Clear();
    }

    internal void Forget(SceneObject obj) => RootList.Remove(obj);
}
