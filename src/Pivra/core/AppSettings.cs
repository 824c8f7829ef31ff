using System.CommandLine;
using Pivra.Device;
using Pivra.Engine.Settings;

namespace Pivra.Core;

/// <summary>
/// The app's one settings object: the shipped file, the user's file, the environment and the command line's setting
/// options, read once. The command line reads it at start, before any command runs, and its commands hand it to what
/// they make; the host and the registry's managers read <see cref="Current"/>.
/// </summary>
public static class AppSettings
{
    private static readonly Lock gate = new();
    private static BuildSettings? current;

    /// <summary>
    /// Reads the settings with the setting options of the parsed command over them, and keeps them as
    /// <see cref="Current"/>. A settings file that cannot be read is an <see cref="InvalidDataException"/> or a
    /// <see cref="FileNotFoundException"/> naming it.
    /// </summary>
    internal static BuildSettings Load(ParseResult? commandLine)
    {
        lock (gate) return current = Read(commandLine);
    }

    /// <summary>The settings read at start; a process that starts no command (a test, a benchmark) reads them on first use.</summary>
    public static BuildSettings Current
    {
        get
        {
            lock (gate) return current ??= Read(null);
        }
    }

    private static BuildSettings Read(ParseResult? commandLine) => DeviceSettings.Load(SettingOption.Given(commandLine));
}
