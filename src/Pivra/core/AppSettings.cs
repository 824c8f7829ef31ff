using Pivra.Device;
using Pivra.Engine.Settings;

namespace Pivra.Core;

/// <summary>
/// The app's one settings object: the shipped file, the user's file, the environment and the command line's setting
/// options (<see cref="SettingOption"/>), read once. The command line reads it at start, before any command runs, and
/// its commands hand it to what they make; the host and the registry read <see cref="Current"/>, and the registry
/// hands each manager the keys it takes.
/// </summary>
public static class AppSettings
{
    private static readonly Lock gate = new();
    private static BuildSettings? current;

    /// <summary>
    /// Reads the settings with the command line's values over them (the setting options given, by key), and keeps
    /// them as <see cref="Current"/>. A settings file that cannot be read is an <see cref="InvalidDataException"/> or
    /// a <see cref="FileNotFoundException"/> naming it.
    /// </summary>
    internal static BuildSettings Load(IReadOnlyDictionary<string, string> commandLine)
    {
        lock (gate) return current = DeviceSettings.Load(commandLine);
    }

    /// <summary>The settings read at start; a process that starts no command (a test, a benchmark) reads them on first use.</summary>
    public static BuildSettings Current
    {
        get
        {
            // The lock is re-entered by the load.
            lock (gate) return current ?? Load(new Dictionary<string, string>());
        }
    }
}
