/*
 * Checks that a group keeps at most one toggle on, in which order changes are announced, and what
 * joining or leaving does. Tabs builds a group whose toggles log "index:state" into the shared
 * changes list. Tests clear that list after their setup, so only the action under test is
 * recorded.
 */
using Pivra.Engine.Hosting;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.UI;

public sealed class ToggleGroupTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> changes = [];

    public void Dispose() => host.Dispose();

    private (ToggleGroup Group, Toggle[] Tabs) Tabs(int count, bool allowSwitchOff = false)
    {
        var bar = host.Scene.Create("bar");
        var group = bar.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var tabs = new Toggle[count];
        for (int i = 0; i < count; i++)
        {
            var tab = host.Scene.Create("tab" + i, bar).AddComponent<Toggle>();
            // The listener needs its own copy: the loop has a single i, which would equal count by
            // the time a listener runs.
            int index = i;
            tab.OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            tab.Group = group;
            tabs[i] = tab;
        }
        host.Step();
        return (group, tabs);
    }

    [Fact]
    public void TurningOneOnTurnsTheOthersOffBeforeItAnnouncesItself()
    {
        var (group, tabs) = Tabs(3);
        tabs[0].IsOn = true;
        changes.Clear();

        // Calls the click handler directly, so pointer routing plays no part in this test.
        tabs[2].OnPointerClick(new PointerEvent(null!, default, default, default));

        // The old tab reports first, so a listener of the new tab already sees a group with one
        // active toggle.
        Assert.Equal(["0:False", "2:True"], changes);
        Assert.Equal([false, false, true], tabs.Select(t => t.IsOn));
        Assert.Same(tabs[2], group.ActiveToggle);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheActiveTabTurnsOffOnlyWhenTheGroupAllowsIt(bool allowSwitchOff, bool staysOn)
    {
        var (_, tabs) = Tabs(2, allowSwitchOff);
        tabs[1].IsOn = true;
        changes.Clear();

        // Tries both ways of turning the active tab off. If the group forbids it, both are ignored
        // and nothing is announced. If it allows it, the click turns the tab off and the
        // assignment changes nothing, so only one entry appears.
        tabs[1].OnPointerClick(new PointerEvent(null!, default, default, default));
        tabs[1].IsOn = false;

        Assert.Equal(staysOn, tabs[1].IsOn);
        Assert.Equal(staysOn ? [] : ["1:False"], changes);
        Assert.False(tabs[0].IsOn);
    }

    [Fact]
    public void AToggleThatLeavesTheGroupIsFreeAgain()
    {
        var (group, tabs) = Tabs(2);
        tabs[0].IsOn = true;
        tabs[1].Group = null;

        // After leaving, this toggle no longer turns tabs[0] off. That one is still the group's
        // active tab, so the next line cannot turn it off.
        tabs[1].IsOn = true;
        tabs[0].IsOn = false;

        Assert.True(tabs[1].IsOn);
        Assert.True(tabs[0].IsOn);
        Assert.Equal([tabs[0]], group.Toggles);
    }

    [Fact]
    public void JoiningWhileOnTurnsTheGroupsActiveTabOff()
    {
        var (_, tabs) = Tabs(1);
        tabs[0].IsOn = true;
        var extra = host.Scene.Create("extra").AddComponent<Toggle>();
        extra.IsOn = true;

        // The newcomer wins: it stays on and the tab that was active gives way.
        extra.Group = tabs[0].Group;

        Assert.False(tabs[0].IsOn);
        Assert.True(extra.IsOn);
    }
}
