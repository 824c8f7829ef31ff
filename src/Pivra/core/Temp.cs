using Pivra.UI;

namespace Pivra.Core;

/// <summary>Transient state shared by the main screen and the camera screen.</summary>
public sealed class Temp
{
    /// <summary>Cleared when the main screen is shown.</summary>
    public bool first = true;

    /// <summary>True while a capture runs; the main screen then neither searches nor shows a disconnect dialog.</summary>
    public bool caming;

    /// <summary>Flipped by the camera screen's effect button.</summary>
    public bool effect;

    /// <summary>The effect tab last chosen: 0 head effects, 1 skeleton-line effects (as <see cref="SkeletonEffectConfig.Type"/>).</summary>
    public int effectType;

    /// <summary>Whether the camera screen's recording controls are open.</summary>
    public bool recordCtrl;

    /// <summary>The selected head effect.</summary>
    public SkeletonEffectConfig? headCfg;

    /// <summary>The selected skeleton-line effect.</summary>
    public SkeletonEffectConfig? lineCfg;

    /// <summary>The camera screen now up, none once it is destroyed: a link made meanwhile uses it, and leaving destroys it.</summary>
    public BasePanel? camPanel;

    /// <summary>The effect of the chosen tab: <see cref="headCfg"/> for 0, <see cref="lineCfg"/> for 1, else none.</summary>
    public SkeletonEffectConfig? SelectedEffect => effectType switch
    {
        0 => headCfg,
        1 => lineCfg,
        _ => null,
    };
}
