namespace Pivra.Engine.Resources;

/// <summary>One host's loaded assets, by path key and by asset, and the folder they load from; <see cref="Resources"/> works on the running host's.</summary>
internal sealed class AssetCache
{
    public Dictionary<string, AssetEntry> ByKey { get; } = [];

    public Dictionary<object, AssetEntry> ByAsset { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The resources folder; null until set or first asked for.</summary>
    public string? Root { get; set; }
}
