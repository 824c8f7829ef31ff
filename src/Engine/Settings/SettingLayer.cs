namespace Pivra.Engine.Settings;

/// <summary>Where a setting's value came from, lowest first: each layer overrides the ones before it.</summary>
public enum SettingLayer
{
    /// <summary>The settings file shipped beside the app.</summary>
    Shipped,

    /// <summary>The user's own settings file.</summary>
    User,

    /// <summary>An environment variable.</summary>
    Environment,

    /// <summary>The command line.</summary>
    CommandLine,
}
