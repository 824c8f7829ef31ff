/*
 * Isolates a test from the user's real folders by redirecting process-wide environment variables
 * until Dispose puts them back.
 */
namespace Pivra.Engine.Tests;

/// <summary>Points HOME and the XDG folders at a fresh temporary folder for one test, then restores them.</summary>
internal sealed class TempEnvironment : IDisposable
{
    private static readonly string[] names = ["HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_VIDEOS_DIR"];
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the values from before
    /// the redirection. A variable that was unset is stored as null, and setting null in Dispose
    /// removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> saved = names.ToDictionary(n => n, Environment.GetEnvironmentVariable);

    public TempEnvironment()
    {
        Root = Directory.CreateTempSubdirectory("pivra-env-").FullName;
        Environment.SetEnvironmentVariable("HOME", Path.Combine(Root, "home"));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(Root, "cache"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "data"));
        // Removed, not redirected, so that a value from the developer's machine cannot influence
        // the test.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", null);
    }

    public string Root { get; }

    public void Dispose()
    {
        foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
        Directory.Delete(Root, recursive: true);
    }
}
