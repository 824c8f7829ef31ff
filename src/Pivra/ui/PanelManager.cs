using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Resources;
using Pivra.Engine.Scene;

namespace Pivra.UI;

/// <summary>
/// The one place that creates, shows, orders, hides and destroys panels. Shown panels are kept bottom first,
/// every full-screen page below every pop-up, and the UI root's child order mirrors that list. Main thread only.
/// </summary>
public sealed class PanelManager
{
    private readonly List<BasePanel> createList = [];
    private readonly List<BasePanel> showList = [];
    private readonly SceneObject root;
    private readonly Func<string, SceneObject> instantiate;

    /// <summary>Finds the UI root "Canvas_UI" of the active scene and drives the panels from the frame loop.</summary>
    public PanelManager()
        : this(Scene.Active.Find("Canvas_UI") ?? throw new InvalidOperationException("The scene has no UI root \"Canvas_UI\"."))
    {
        MonoManager.OnUpdate += OnUpdate;
    }

    /// <summary>A manager over a given root; its owner calls <see cref="OnUpdate"/>. Templates come from the resources unless given.</summary>
    internal PanelManager(SceneObject root, Func<string, SceneObject>? instantiate = null)
    {
        this.root = root;
        this.instantiate = instantiate ?? (path => Resources.Load<Template>(path).Instantiate(null, root.Scene));
    }

    /// <summary>Every panel created and not yet destroyed, in creation order.</summary>
    public IReadOnlyList<BasePanel> CreateList => createList;

    /// <summary>Every shown panel, bottom first.</summary>
    public IReadOnlyList<BasePanel> ShowList => showList;

    /// <summary>The UI root every panel's object is a child of.</summary>
    public SceneObject Root => root;

    /// <summary>Makes a new panel of class T from its template and runs its <see cref="BasePanel.OnCreate"/>.</summary>
    public T Create<T>() where T : BasePanel, new()
    {
        ThreadGuard.AssertMainThread("PanelManager.Create");
        var panel = new T();
        var obj = instantiate(panel.path);
        AttachKeepingLayout(obj, root);
        panel.gameObject = obj;
        panel.transform = obj.Transform;
        panel.panelManager = this;
        createList.Add(panel);
        try
        {
            panel.OnCreate();
        }
        catch
        {
            // A half-made panel would fail in every later hook; take it out again.
            createList.Remove(panel);
            obj.Destroy();
            throw;
        }
        return panel;
    }

    /// <summary>
    /// Shows a panel of class T and returns it. With <paramref name="single"/> an existing panel of exactly
    /// class T is reused; a panel already shown is returned untouched (no second <see cref="BasePanel.OnShow"/>).
    /// </summary>
    public T Show<T>(bool single, params object[] args) where T : BasePanel, new()
    {
        ThreadGuard.AssertMainThread("PanelManager.Show");
        BasePanel? panel = null;
        if (single)
            foreach (var created in createList)
                if (created.GetType() == typeof(T)) { panel = created; break; }
        panel ??= Create<T>();
        if (showList.Contains(panel)) return (T)panel;

        panel.gameObject.SetActive(true);
        GetTop(panel.level, out int index, out var top);
        if (top == null && panel.level > PanelLevel.Full) GetTop(panel.level - 1, out index, out top);
        if (top != null) PlaceAbove(panel.gameObject, top.gameObject);
        else panel.gameObject.SetSiblingIndex(0);
        showList.Insert(index + 1, panel);
        panel.OnShow(args);
        return (T)panel;
    }

    /// <summary>The topmost shown panel of a level and its list position; (-1, null) when none is shown.</summary>
    public void GetTop(PanelLevel level, out int index, out BasePanel? panel)
    {
        for (int i = showList.Count - 1; i >= 0; i--)
        {
            if (showList[i].level != level) continue;
            index = i;
            panel = showList[i];
            return;
        }
        index = -1;
        panel = null;
    }

    /// <summary>Stops showing a panel and moves its object behind everything; a panel not shown is left alone.</summary>
    public void Hide(BasePanel panel)
    {
        ThreadGuard.AssertMainThread("PanelManager.Hide");
        if (!showList.Contains(panel)) return;
        panel.OnHide();
        panel.gameObject.SetActive(false);
        panel.gameObject.SetAsFirstSibling();
        // By the panel, not its old position: its OnHide may have shown or destroyed another panel.
        showList.Remove(panel);
    }

    /// <summary>Hides the panel if shown, then destroys it with its object and frees what nothing uses any more.</summary>
    public void Destroy(BasePanel panel)
    {
        ThreadGuard.AssertMainThread("PanelManager.Destroy");
        Hide(panel);
        if (!createList.Contains(panel)) return;
        panel.OnDestroy();
        panel.gameObject.Destroy();
        Resources.UnloadUnusedAssets();
        GC.Collect();
        // By the panel, not its old position: its OnDestroy may have destroyed a panel made before it (a shared tip).
        createList.Remove(panel);
    }

    /// <summary>
    /// The per-frame dispatch: every created panel, then every shown panel from the bottom, then the topmost.
    /// The live lists are walked by position, so panels shown or destroyed by a hook take effect in the same pass.
    /// </summary>
    public void OnUpdate()
    {
        // One failing screen is logged and must not stop the others' hooks.
        for (int i = 0; i < createList.Count; i++) CarryOn.Run(createList[i], static p => p.OnCreateUpdate());
        for (int i = 0; i < showList.Count; i++) CarryOn.Run(showList[i], static p => p.OnShowUpdate());
        if (showList.Count > 0) CarryOn.Run(showList[^1], static p => p.OnTopUpdate());
    }

    /// <summary>Makes the object a child of the parent with its authored size, position, rotation and scale kept.</summary>
    internal static void AttachKeepingLayout(SceneObject obj, SceneObject parent)
    {
        var rect = obj.Transform;
        var size = rect.SizeDelta;
        var position = rect.AnchoredPosition3D;
        var angles = rect.LocalEulerAngles;
        var scale = rect.LocalScale;
        obj.SetParent(parent);
        rect.SizeDelta = size;
        rect.AnchoredPosition3D = position;
        rect.LocalEulerAngles = angles;
        rect.LocalScale = scale;
    }

    // Directly above the other object in drawing order, wherever the moved object was before.
    private static void PlaceAbove(SceneObject obj, SceneObject below)
    {
        int target = below.SiblingIndex + 1;
        if (obj.SiblingIndex < below.SiblingIndex) target--;
        obj.SetSiblingIndex(target);
    }
}
