using System.Runtime.CompilerServices;

namespace Pivra.Tests;

/// <summary>
/// The user's own settings file (under $XDG_CONFIG_HOME) would change what every test and every pivra it starts reads,
/// so before any test runs the configuration folder is pointed at one that does not exist. A test that wants a user
/// file sets XDG_CONFIG_HOME itself.
/// </summary>
internal static class NoUserSettings
{
    /// <summary>The configuration folder the tests run with; never created.</summary>
    public static string ConfigHome { get; } = Path.Combine(Path.GetTempPath(), "pivra-tests-no-config-" + Guid.NewGuid().ToString("N"));

    [ModuleInitializer]
    internal static void Install() => Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", ConfigHome);
}
