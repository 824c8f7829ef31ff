namespace Pivra.Engine.Platform;

/// <summary>
/// The app's folders, after the XDG base-directory rules: temporary cache in $XDG_CACHE_HOME/pivra (default
/// ~/.cache/pivra), persistent data in $XDG_DATA_HOME/pivra (default ~/.local/share/pivra), streaming assets in
/// "StreamingAssets" beside the binary, the user's own configuration in $XDG_CONFIG_HOME/pivra. Relative XDG values are ignored, as the rules say. The cache and data folders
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

    /// <summary>The user's own configuration folder (not created here): $XDG_CONFIG_HOME/pivra, default ~/.config/pivra.</summary>
    public static string ConfigPath => Path.Combine(XdgRoot("XDG_CONFIG_HOME", ".config"), AppName);

    /// <summary>Read-only assets shipped beside the binary.</summary>
    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// The user's videos folder (not created here): $XDG_VIDEOS_DIR, else the XDG_VIDEOS_DIR line of
    /// $XDG_CONFIG_HOME/user-dirs.dirs (default ~/.config/user-dirs.dirs), else ~/Videos. Relative values are ignored.
    /// </summary>
    public static string UserVideosPath
    {
        get
        {
            var value = Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR");
            if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
            return UserDir(Path.Combine(XdgRoot("XDG_CONFIG_HOME", ".config"), "user-dirs.dirs"), "XDG_VIDEOS_DIR")
                ?? Path.Combine(Home(), "Videos");
        }
    }

    // One line of xdg-user-dirs' file: NAME="$HOME/rest" or NAME="/absolute"; anything else counts as absent.
    private static string? UserDir(string file, string name)
    {
        if (!File.Exists(file)) return null;
        foreach (var raw in File.ReadLines(file))
        {
            var line = raw.Trim();
            if (!line.StartsWith(name + "=", StringComparison.Ordinal)) continue;
            var value = line[(name.Length + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = Home() + value[5..];
            return Path.IsPathRooted(value) ? value : null;
        }
        return null;
    }

    private static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return home;
    }

    private static string XdgRoot(string variable, string homeRelative)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Home(), homeRelative);
    }

    private static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }
}
