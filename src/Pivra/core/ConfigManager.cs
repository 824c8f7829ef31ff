using System.Text.Json;
using Pivra.Engine.Resources;

namespace Pivra.Core;

/// <summary>Configuration rows read from text resources. Main thread only.</summary>
public sealed class ConfigManager
{
    /// <summary>Resource path of the camera screen's effect rows.</summary>
    public const string SkeletonEffectPath = "Configs/SkeletonEffect";

    /// <summary>The camera screen's effects; empty until <see cref="Load()"/> runs.</summary>
    public List<SkeletonEffectConfig> SkeletonEffectList { get; private set; } = [];

    /// <summary>Reads the effect rows; on failure the list stays as it was.</summary>
    public void Load() => SkeletonEffectList = Load<SkeletonEffectConfig>(SkeletonEffectPath);

    /// <summary>Parses the whole text resource at the path as a JSON array of rows.</summary>
    public List<T> Load<T>(string path) where T : BaseConfig
    {
        var text = Resources.Load<TextAsset>(path).Text;
        try
        {
            return JsonSerializer.Deserialize<List<T>>(text)
                ?? throw new JsonException("the text is null, not an array of rows");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Config \"{path}\" is not a JSON array of {typeof(T).Name} rows: {e.Message}", e);
        }
    }
}
