using Pivra.Engine.Scene;

namespace Pivra.Engine.UI;

/// <summary>
/// Makes its toggles exclusive, like tabs: turning one on turns the others off. Unless <see cref="AllowSwitchOff"/>
/// is set, the toggle that is on cannot be turned off (a click on the active tab does nothing), so once one is on
/// exactly one stays on. The rule holds while the group is hidden too; disabling the component lifts it. Toggles
/// join by setting their <see cref="Toggle.Group"/>. Main thread.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    /// <summary>Whether the toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group, in joining order.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The first toggle of the group that is on, or null.</summary>
    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    internal void Join(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void Leave(Toggle toggle) => toggles.Remove(toggle);

    // Whether the toggle may go from on to off: only with switching off allowed, or when another is on too.
    internal bool MaySwitchOff(Toggle toggle) =>
        AllowSwitchOff || !Enabled || IsDestroyed || toggles.Any(t => t != toggle && t.IsOn);

    // The others go off before the new one announces itself, as a tab bar reads.
    internal void TurnOthersOff(Toggle on)
    {
        if (!Enabled || IsDestroyed) return;
        foreach (var toggle in toggles.ToArray())
            if (toggle != on && toggle.IsOn) toggle.SwitchOff();
    }
}
