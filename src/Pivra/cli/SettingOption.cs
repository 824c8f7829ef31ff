using System.CommandLine;
using System.CommandLine.Parsing;

namespace Pivra.Cli;

/// <summary>
/// A command-line option that sets one key of the app's settings, over every other layer. The settings are read once
/// at start with the values of every such option the parsed command was given (<see cref="Given"/>).
/// </summary>
internal sealed class SettingOption : Option<string?>
{
    /// <summary>Makes the option for the setting <paramref name="key"/>.</summary>
    public SettingOption(string name, string key) : base(name) => Key = key;

    /// <summary>The setting the option's value stands for.</summary>
    public string Key { get; }

    /// <summary>The values of the setting options given on the parsed command, by setting key.</summary>
    public static Dictionary<string, string> Given(ParseResult result)
    {
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var option in result.CommandResult.Children.OfType<OptionResult>())
            if (option.Option is SettingOption setting && result.GetValue(setting) is { } value) given[setting.Key] = value;
        return given;
    }
}
