namespace Pivra.Core;

/// <summary>One selectable effect of the camera screen.</summary>
public sealed class SkeletonEffectConfig : BaseConfig
{
    /// <summary>0 head effect, 1 skeleton-line effect.</summary>
    public int Type { get; set; }

    /// <summary>Resource path of the sprite shown in the effect's cell.</summary>
    public string Icon { get; set; } = "";

    /// <summary>Name of the effect asset.</summary>
    public string Effect { get; set; } = "";
}
