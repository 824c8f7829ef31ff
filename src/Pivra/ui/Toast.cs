using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.UI;

/// <summary>One toast on screen.</summary>
public sealed class Toast
{
    /// <summary>Wraps a toast's UI object; its text is the child "Text".</summary>
    public Toast(SceneObject gameObject, float duration)
    {
        this.gameObject = gameObject;
        this.duration = duration;
        text = gameObject.Find("Text")?.GetComponent<Text>()
            ?? throw new KeyNotFoundException($"Template \"{ToastManager.TemplatePath}\" has no Text at \"Text\".");
    }

    /// <summary>The toast's UI object.</summary>
    public SceneObject gameObject { get; }

    /// <summary>Its rectangle transform.</summary>
    public RectTransform transform => gameObject.Transform;

    /// <summary>The text shown.</summary>
    public Text text { get; }

    /// <summary>Seconds on screen.</summary>
    public float duration { get; }
}
