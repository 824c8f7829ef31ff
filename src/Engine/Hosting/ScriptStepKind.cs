namespace Pivra.Engine.Hosting;

/// <summary>What a scripted step does.</summary>
public enum ScriptStepKind
{
    /// <summary>Tap the centre of a button through the normal pointer routing.</summary>
    Press,
    /// <summary>Press and release a key.</summary>
    Key,
    /// <summary>Wait some seconds of real time.</summary>
    Wait,
    /// <summary>Save a PNG of the window.</summary>
    Shot,
    /// <summary>End the app as closing the window does.</summary>
    Quit,
}
