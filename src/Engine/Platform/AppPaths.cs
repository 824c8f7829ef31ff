namespace Pivra.Engine.Platform;

/// <summary>
/// The app's folders, after the XDG base-directory rules: temporary cache in $XDG_CACHE_HOME/pivra (default
/// ~/.cache/pivra), persistent data in $XDG_DATA_HOME/pivra (default ~/.local/share/pivra), streaming assets in
/// "StreamingAssets" beside the binary. Relative XDG values are ignored, as the rules say. The cache and data folders
/// are created when first asked for. Read from the environment on each call, so tests may point them elsewhere.
/// </summary>
public static class AppPaths
{
    /// <summary>Folder name under the XDG roots.</summary>
    public static string AppName { get; set; } = "pivra";

    /// <summary>Folder for files that may be deleted at any time.</summary>
    public static string TemporaryCachePath => Ensure(Path.Combine(XdgRoot("XDG_CACHE_HOME", ".cache"), AppName));

    /// <summary>Folder for files kept between runs (settings, logs, crash reports, device identifier).</summary>
    public static string PersistentDataPath => Ensure(Path.Combine(XdgRoot("XDG_DATA_HOME", Path.Combine(".local", "share")), AppName));

    /// <summary>Read-only assets shipped beside the binary.</summary>
    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    private static string XdgRoot(string variable, string homeRelative)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, homeRelative);
    }

    private static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }
}
