using System.Collections;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Resources;
using Pivra.Engine.Routines;
using Pivra.Engine.Scene;

namespace Pivra.UI;

/// <summary>
/// Short messages shown one at a time, in the order queued, each for its own duration. Whoever starts using it
/// calls <see cref="Init"/> once and <see cref="Update"/> every frame. Main thread only.
/// </summary>
public sealed class ToastManager
{
    /// <summary>Resource path of the toast's template.</summary>
    public const string TemplatePath = "Prefabs/Toast/Toast";

    private readonly List<ToastData> dataList = [];
    private FrameTask? destroyTask;
    private SceneObject? root;

    /// <summary>Number of toasts waiting to come up.</summary>
    public int Pending => dataList.Count;

    /// <summary>True while a toast is on screen.</summary>
    public bool Showing => destroyTask != null;

    /// <summary>Finds the UI root "Canvas_UI" the toasts go under.</summary>
    public void Init() => Init(Scene.Active.Find("Canvas_UI") ?? throw new InvalidOperationException("The scene has no UI root \"Canvas_UI\"."));

    /// <summary>As <see cref="Init()"/>, under a given root.</summary>
    internal void Init(SceneObject uiRoot) => root = uiRoot;

    /// <summary>Queues a toast; returns at once.</summary>
    public void Show(string text, float duration)
    {
        ThreadGuard.AssertMainThread("ToastManager.Show");
        dataList.Add(new ToastData(text, duration));
    }

    /// <summary>The per-frame step: brings up the next toast when none is on screen.</summary>
    public void Update()
    {
        if (dataList.Count == 0 || destroyTask != null) return;
        if (root == null) throw new InvalidOperationException("ToastManager.Init must run before the first toast is shown.");
        // Taken off the queue first, so a toast that cannot be built is not retried every frame.
        var data = dataList[0];
        dataList.RemoveAt(0);
        var obj = Resources.Load<Template>(TemplatePath).Instantiate(null, root.Scene);
        PanelManager.AttachKeepingLayout(obj, root);
        Toast toast;
        try
        {
            toast = new Toast(obj, data.duration);
        }
        catch
        {
            obj.Destroy();
            throw;
        }
        toast.text.Value = data.text;
        destroyTask = MonoManager.Call(DestroyAfter(toast));
    }

    private IEnumerator DestroyAfter(Toast toast)
    {
        yield return new WaitForSeconds(toast.duration);
        toast.gameObject.Destroy();
        Resources.UnloadUnusedAssets();
        GC.Collect();
        destroyTask = null;
    }
}
