namespace Pivra.Engine.Input;

/// <summary>Keyboard keys the engine reports. <see cref="Escape"/> is the back key (<see cref="Back"/>).</summary>
public enum Key
{
    /// <summary>Escape, the back key.</summary>
    Escape,
    /// <summary>The back key: the same key as <see cref="Escape"/>.</summary>
    Back = Escape,
    /// <summary>Enter / Return.</summary>
    Enter,
    /// <summary>Space bar.</summary>
    Space,
    /// <summary>Backspace.</summary>
    Backspace,
    /// <summary>Tab.</summary>
    Tab,
    /// <summary>Arrow up.</summary>
    Up,
    /// <summary>Arrow down.</summary>
    Down,
    /// <summary>Arrow left.</summary>
    Left,
    /// <summary>Arrow right.</summary>
    Right,
    /// <summary>Letter A.</summary>
    A,
    /// <summary>Letter B.</summary>
    B,
    /// <summary>Letter C.</summary>
    C,
    /// <summary>Letter D.</summary>
    D,
    /// <summary>Letter E.</summary>
    E,
    /// <summary>Letter F.</summary>
    F,
    /// <summary>Letter Q.</summary>
    Q,
    /// <summary>Letter R.</summary>
    R,
    /// <summary>Letter S.</summary>
    S,
    /// <summary>Letter W.</summary>
    W,
    /// <summary>Function key F1.</summary>
    F1,
    /// <summary>Function key F12.</summary>
    F12,
    /// <summary>The backquote (grave accent) key left of 1, the developer console's key.</summary>
    Backquote,
}
