using Pivra.Engine.Scene;

namespace Pivra.UI;

/// <summary>
/// A screen or dialog: one tree of UI objects instantiated from the template at <see cref="path"/>.
/// Only the <see cref="PanelManager"/> creates, shows, hides and destroys panels and calls these hooks.
/// </summary>
public abstract class BasePanel
{
    /// <summary>Root of the panel's UI tree; set by the panel manager before <see cref="OnCreate"/>.</summary>
    public SceneObject gameObject { get; internal set; } = null!;

    /// <summary>Rectangle transform of <see cref="gameObject"/>.</summary>
    public RectTransform transform { get; internal set; } = null!;

    /// <summary>The manager that created the panel; panels open and close panels only through it.</summary>
    public PanelManager panelManager { get; internal set; } = null!;

    /// <summary>Resource path of the panel's UI template.</summary>
    public abstract string path { get; }

    /// <summary>The panel's layer.</summary>
    public abstract PanelLevel level { get; }

    /// <summary>Called once, right after the UI object exists: find children, wire buttons.</summary>
    public virtual void OnCreate() { }

    /// <summary>Called each time the panel becomes shown, with the caller's arguments.</summary>
    public virtual void OnShow(object[] args) { }

    /// <summary>Called when the panel stops being shown.</summary>
    public virtual void OnHide() { }

    /// <summary>Called once, before the UI object is destroyed.</summary>
    public virtual void OnDestroy() { }

    /// <summary>Every frame while the panel exists.</summary>
    public virtual void OnCreateUpdate() { }

    /// <summary>Every frame while the panel is shown.</summary>
    public virtual void OnShowUpdate() { }

    /// <summary>Every frame while the panel is the topmost shown panel; where the back key is read.</summary>
    public virtual void OnTopUpdate() { }

    /// <summary>The child at a path of the panel's tree; a missing child is an error naming template and path.</summary>
    protected SceneObject Child(string childPath) =>
        gameObject.Find(childPath)
        ?? throw new KeyNotFoundException($"Template \"{path}\" has no child \"{childPath}\".");

    /// <summary>The component of type T on the child at a path; missing child or component is an error naming both.</summary>
    protected T Child<T>(string childPath) where T : Component =>
        Child(childPath).GetComponent<T>()
        ?? throw new KeyNotFoundException($"Template \"{path}\" has no {typeof(T).Name} at \"{childPath}\".");
}
