/*
 * Supplies small panels for panel manager tests. JournalPanel appends one line per hook call to a
 * static Journal, and for some hooks then invokes a static action through which a test can act on
 * the manager in the middle of that hook. The concrete pages and pop-ups differ only in type and
 * level.
 */
using Pivra.UI;

namespace Pivra.Tests.UI;

/// <summary>Panels that write every hook call into one journal, for ordering tests.</summary>
public abstract class JournalPanel : BasePanel
{
    /// <summary>
    /// Static, so the lines and the actions below outlive a test until something clears them.
    /// </summary>
    public static readonly List<string> Journal = [];
    public static Action<JournalPanel>? TopAction;
    public static Action<JournalPanel>? CreateUpdateAction;
    public static Action<JournalPanel>? DestroyAction;
    public static Action<JournalPanel>? HideAction;

    public object[]? LastArgs { get; private set; }
    public int Shows { get; private set; }

    /// <summary>
    /// Built from the runtime type, so PageADerived gets its own path and journal name although it
    /// inherits its level from PageA.
    /// </summary>
    public override string path => "Test/" + GetType().Name;
    public override void OnCreate() => Journal.Add("create " + GetType().Name);
    public override void OnShow(object[] args) { Shows++; LastArgs = args; Journal.Add("show " + GetType().Name); }
    public override void OnHide()
    {
        // Written before the action runs, so lines caused by the action follow this one; the other
        // hooks with an action keep the same order.
        Journal.Add("hide " + GetType().Name);
        HideAction?.Invoke(this);
    }
    public override void OnDestroy()
    {
        Journal.Add("destroy " + GetType().Name);
        DestroyAction?.Invoke(this);
    }
    public override void OnCreateUpdate()
    {
        Journal.Add("created " + GetType().Name);
        CreateUpdateAction?.Invoke(this);
    }
    public override void OnShowUpdate() => Journal.Add("shown " + GetType().Name);
    public override void OnTopUpdate()
    {
        Journal.Add("top " + GetType().Name);
        TopAction?.Invoke(this);
    }
}

public class PageA : JournalPanel { public override PanelLevel level => PanelLevel.Full; }
public sealed class PageB : JournalPanel { public override PanelLevel level => PanelLevel.Full; }
public sealed class PageADerived : PageA;
public sealed class PopUpA : JournalPanel { public override PanelLevel level => PanelLevel.PopUp; }
public sealed class PopUpB : JournalPanel { public override PanelLevel level => PanelLevel.PopUp; }

/// <summary>
/// Derives from BasePanel directly and therefore leaves nothing in Journal; its OnCreate does
/// nothing but look up the child path bg/missing.
/// </summary>
public sealed class BrokenPanel : BasePanel
{
    public override string path => "Test/BrokenPanel";
    public override PanelLevel level => PanelLevel.Full;
    public override void OnCreate() => Child("bg/missing");
}
