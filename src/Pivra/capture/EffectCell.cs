using Pivra.Core;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using System.Numerics;

namespace Pivra.Capture;

/// <summary>One pooled entry of the camera screen's effect list: the effect's icon, and a frame while it is chosen.</summary>
public sealed class EffectCell : IPoolable, IDisposable
{
    private readonly Image icon;

    /// <summary>Makes the cell from its template, hidden until handed out.</summary>
    public EffectCell()
    {
        gameObject = Template.Instantiate("Prefabs/Widgets/EffectCell");
        transform = gameObject.Transform;
        icon = gameObject.FindRequired("icon").GetComponent<Image>()!;
        frame = gameObject.FindRequired("frame").GetComponent<Image>()!;
        gameObject.GetComponent<Button>()!.OnClick.AddListener(() => onClick?.Invoke(cfg));
        gameObject.SetActive(false);
    }

    /// <summary>The cell's object.</summary>
    public SceneObject gameObject { get; }

    /// <summary>Its rectangle.</summary>
    public RectTransform transform { get; }

    /// <summary>The effect shown, or null while stored.</summary>
    public SkeletonEffectConfig? cfg { get; private set; }

    /// <summary>The selection mark.</summary>
    public Image frame { get; }

    /// <summary>Run with <see cref="cfg"/> when the cell is clicked.</summary>
    public Action<SkeletonEffectConfig?>? onClick { get; private set; }

    /// <summary>Arguments: the parent object, the effect row, the click handler.</summary>
    public void OnNew(object[] args)
    {
        var parent = (SceneObject)args[0];
        cfg = (SkeletonEffectConfig)args[1];
        onClick = (Action<SkeletonEffectConfig?>)args[2];
        gameObject.SetParent(parent);
        gameObject.SetActive(true);
        transform.LocalScale = Vector3.One;
        transform.AnchoredPosition3D = Vector3.Zero;
        transform.LocalEulerAngles = Vector3.Zero;
        icon.Sprite = Resources.Load<Sprite>(cfg.Icon);
    }

    /// <summary>Hides the cell and lets go of its icon.</summary>
    public void OnStore()
    {
        gameObject.SetActive(false);
        if (cfg == null) return;
        icon.Sprite = null;
        Resources.UnloadUnusedAssets();
        GC.Collect();
        cfg = null;
    }

    /// <summary>Stores the cell, then destroys its object.</summary>
    public void Dispose()
    {
        OnStore();
        gameObject.Destroy();
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }
}
