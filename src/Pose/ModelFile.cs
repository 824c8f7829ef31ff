namespace Pivra.Pose;

/// <summary>Where the set-up puts the converted pose model.</summary>
public static class ModelFile
{
    /// <summary>The command that makes the model when it is missing.</summary>
    public const string SetupCommand = "./pivra (or tools/setup.sh)";

    /// <summary>$XDG_CACHE_HOME/pivra, or ~/.cache/pivra.</summary>
    public static string CacheFolder
    {
        get
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache))
                cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(cache, "pivra");
        }
    }

    /// <summary>The ONNX model in the cache.</summary>
    public static string DefaultPath => Path.Combine(CacheFolder, "models", "movenet-multipose.onnx");

    /// <summary>The TF.js model the ONNX file is made from, kept beside it for the reference runs.</summary>
    public static string TfjsPath => Path.Combine(CacheFolder, "models", "tfjs", "movenet-multipose.json");
}
