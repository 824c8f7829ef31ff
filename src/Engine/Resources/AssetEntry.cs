namespace Pivra.Engine.Resources;

/// <summary>One loaded asset of a cache: its path key, its holders, and the asset it holds in turn (a sprite's texture).</summary>
internal sealed class AssetEntry(string key, object asset)
{
    public string Key { get; } = key;

    public object Asset { get; } = asset;

    public int References { get; set; }

    public object? Holds { get; init; }
}
