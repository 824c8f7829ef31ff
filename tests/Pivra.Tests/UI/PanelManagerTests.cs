/*
 * Pins down how PanelManager orders, reuses, hides and destroys panels and in which order it calls
 * their hooks. The test panels write each hook call to the static JournalPanel.Journal, and the
 * static actions let a test run code inside a hook. Show, Hide and Destroy act at once on
 * CreateList, ShowList and the scene objects, while the created, shown and top hooks run only when
 * a test calls OnUpdate itself. Many tests therefore clear the journal after the setup, then
 * update and compare what was written.
 */
using Pivra.Engine.Scene;
using Pivra.UI;

namespace Pivra.Tests.UI;

[Collection(MainThreadCollection.Name)]
public sealed class PanelManagerTests : IDisposable
{
    private readonly FrameLoopHost app = new();
    private readonly PanelManager panels;

    public PanelManagerTests()
    {
        var root = app.Scene.Create("Canvas_UI");
        // Stands in for template loading: a path such as "Test/BrokenPanel" gives a bare object
        // named "BrokenPanel" with no children. A path without a slash keeps its whole name,
        // because LastIndexOf gives -1 and the slice starts at 0.
        panels = new PanelManager(root, path => app.Scene.Create(path[(path.LastIndexOf('/') + 1)..]));
        // Journal and actions are static, so entries or callbacks left by an earlier test would
        // otherwise reach this one.
        JournalPanel.Journal.Clear();
        JournalPanel.TopAction = null;
        JournalPanel.CreateUpdateAction = null;
        JournalPanel.DestroyAction = null;
        JournalPanel.HideAction = null;
    }

    public void Dispose()
    {
        JournalPanel.TopAction = null;
        JournalPanel.CreateUpdateAction = null;
        JournalPanel.DestroyAction = null;
        JournalPanel.HideAction = null;
        app.Dispose();
    }

    /// <summary>
    /// Sibling order is draw order, and hidden panels stay children of the root, so inactive ones
    /// are filtered out. The tests compare this with ShowOrder because the manager has to keep the
    /// scene and its own list in step.
    /// </summary>
    private string[] DrawOrder() => panels.Root.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
    private string[] ShowOrder() => panels.ShowList.Select(p => p.GetType().Name).ToArray();

    [Fact]
    public void PopUpsStayAbovePagesWhateverTheOrderTheyWereShownIn()
    {
        panels.Show<PageA>(false);
        panels.Show<PopUpA>(false);
        panels.Show<PageB>(false);
        panels.Show<PopUpB>(false);
        // PageB came after PopUpA but is inserted between PageA and PopUpA, in the list and among
        // the siblings alike.
        Assert.Equal(["PageA", "PageB", "PopUpA", "PopUpB"], ShowOrder());
        Assert.Equal(["PageA", "PageB", "PopUpA", "PopUpB"], DrawOrder());
    }

    [Fact]
    public void PopUpWithNothingShownGoesToTheBottomAndAboveTheTopPageOtherwise()
    {
        var first = panels.Show<PopUpA>(false);
        Assert.Equal(0, first.gameObject.SiblingIndex);
        panels.Destroy(first);
        panels.Show<PageA>(false);
        panels.Show<PopUpB>(false);
        Assert.Equal(["PageA", "PopUpB"], DrawOrder());
    }

    [Fact]
    public void SingleShowOfAShownClassReturnsItUntouched()
    {
        var tip = panels.Show<PopUpA>(true, "title", "tip");
        var again = panels.Show<PopUpA>(true, "other", "texts");
        Assert.Same(tip, again);
        // The second call neither counts as a show nor replaces the arguments.
        Assert.Equal(1, tip.Shows);
        Assert.Equal(["title", "tip"], tip.LastArgs);
        Assert.Single(panels.CreateList);
    }

    [Fact]
    public void SingleReuseMatchesTheExactClassOnly()
    {
        // The derived panel is shown first, so reuse by "is a PageA" would hand it back for the
        // base class.
        var derived = panels.Show<PageADerived>(false);
        var basePage = panels.Show<PageA>(true);
        Assert.NotSame(derived, basePage);
        Assert.IsType<PageA>(basePage);
        Assert.Equal(2, panels.CreateList.Count);
    }

    [Fact]
    public void NonSingleShowStacksASecondPanelThatGetsTheTopHook()
    {
        var first = panels.Show<PopUpA>(false);
        var second = panels.Show<PopUpA>(false);
        Assert.NotSame(first, second);
        Assert.Same(second, panels.ShowList[^1]);
        panels.OnUpdate();
        // Both panels write the same name, so one entry means that just one of them got the hook
        // in this update.
        Assert.Single(JournalPanel.Journal, "top PopUpA");
        Assert.Equal(second.gameObject.SiblingIndex, first.gameObject.SiblingIndex + 1);
    }

    [Fact]
    public void PageShownUnderAPopUpLeavesThePopUpTheTopHook()
    {
        panels.Show<PageA>(false);
        panels.Show<PopUpA>(false);
        panels.Show<PageB>(false);
        JournalPanel.Journal.Clear();
        panels.OnUpdate();
        // The created pass follows creation order, with PopUpA before PageB. The shown pass
        // follows the show list, where PageB sits below PopUpA, and the top hook comes last.
        Assert.Equal(
            ["created PageA", "created PopUpA", "created PageB", "shown PageA", "shown PageB", "shown PopUpA", "top PopUpA"],
            JournalPanel.Journal);
    }

    [Fact]
    public void TopPanelClosingItselfClosesOnlyItselfAndTheOneBelowIsTopFromTheNextFrame()
    {
        panels.Show<PageA>(false);
        panels.Show<PopUpA>(false);
        panels.Show<PopUpB>(false);
        // The action closes whichever panel gets the top hook. It stays set for the whole update,
        // so looking for a new top within the same frame would close PopUpA as well.
        JournalPanel.TopAction = p => p.panelManager.Destroy(p);
        panels.OnUpdate();
        Assert.Equal(["PageA", "PopUpA"], ShowOrder());
        JournalPanel.Journal.Clear();
        JournalPanel.TopAction = null;
        panels.OnUpdate();
        Assert.Equal("top PopUpA", JournalPanel.Journal[^1]);
        Assert.DoesNotContain(JournalPanel.Journal, line => line.EndsWith("PopUpB"));
    }

    [Fact]
    public void PanelDestroyedInTheCreatePassIsGoneFromTheRestOfThatPass()
    {
        var page = panels.Show<PageA>(false);
        var popUp = panels.Show<PopUpA>(false);
        JournalPanel.Journal.Clear();
        JournalPanel.CreateUpdateAction = p => { if (p == page) panels.Destroy(popUp); };
        panels.OnUpdate();
        // PopUpA is later in the pass, so its "created" line never comes. Destroying a shown panel
        // calls its hide hook before its destroy hook, and PageA is then the top.
        Assert.Equal(["created PageA", "hide PopUpA", "destroy PopUpA", "shown PageA", "top PageA"], JournalPanel.Journal);
        Assert.Same(page, Assert.Single(panels.ShowList));
    }

    [Fact]
    public void HideDeactivatesMovesBehindAndCallsOnHideOnceAndShowComesBackAboveTheTopPage()
    {
        var a = panels.Show<PageA>(true);
        panels.Show<PageB>(false);
        panels.Show<PopUpA>(false);
        panels.Hide(a);
        // The second Hide must do nothing, which the single "hide PageA" entry below confirms.
        panels.Hide(a);
        Assert.False(a.gameObject.ActiveSelf);
        Assert.Equal(0, a.gameObject.SiblingIndex);
        Assert.Single(JournalPanel.Journal, "hide PageA");

        var again = panels.Show<PageA>(true, "fresh");
        Assert.Same(a, again);
        // Unlike a panel still on show, a hidden one is shown again with the new arguments, and it
        // returns above PageB but below the pop-up.
        Assert.Equal(2, a.Shows);
        Assert.Equal(["fresh"], a.LastArgs);
        Assert.Equal(["PageB", "PageA", "PopUpA"], DrawOrder());
        Assert.Equal(["PageB", "PageA", "PopUpA"], ShowOrder());
    }

    [Fact]
    public void DestroyOfAHiddenPanelCallsOnDestroyWithoutOnHideAndUnknownPanelsAreIgnored()
    {
        var a = panels.Show<PageA>(false);
        panels.Hide(a);
        JournalPanel.Journal.Clear();
        panels.Destroy(a);
        panels.Destroy(a);
        panels.Hide(a);
        // The hide hook already ran in Hide, so only destroy is left. The second Destroy and the
        // last Hide find no such panel and add nothing.
        Assert.Equal(["destroy PageA"], JournalPanel.Journal);
        Assert.True(a.gameObject.IsDestroyed);
        Assert.Empty(panels.CreateList);
    }

    // A screen takes down the tip it holds in its own OnDestroy; a single tip may have been made before the screen.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APanelThatDestroysAnEarlierPanelInItsOnDestroyLeavesExactlyTheOthersCreated(bool pageAbove)
    {
        var tip = panels.Show<PopUpA>(true);
        var page = panels.Show<PageA>(false);
        if (pageAbove) panels.Show<PageB>(false);
        // With PageB, CreateList is PopUpA, PageA, PageB and the page has index 1. Once the hook
        // removes the tip, index 1 is PageB, or past the end without PageB, so an index taken
        // before the hook must not be used after it.
        JournalPanel.DestroyAction = p =>
        {
            if (p == page) panels.Destroy(tip);
        };

        panels.Destroy(page);

        string[] left = pageAbove ? ["PageB"] : [];
        Assert.Equal(left, panels.CreateList.Select(p => p.GetType().Name).ToArray());
        Assert.Equal(left, ShowOrder());
        Assert.True(page.gameObject.IsDestroyed && tip.gameObject.IsDestroyed);
    }

    // A pop-up that opens a page as it goes: the page lands below it in the list, before the pop-up is taken out.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APanelThatShowsOrDestroysAnotherInItsOnHideLeavesExactlyTheOthersShown(bool destroyBelow)
    {
        var below = panels.Show<PageA>(false);
        var popUp = panels.Show<PopUpA>(false);
        JournalPanel.HideAction = p =>
        {
            // Destroying the panel below calls its hide hook too, and without this check that call
            // would run the action again.
            if (p != popUp) return;
            if (destroyBelow) panels.Destroy(below);
            else panels.Show<PageB>(false);
        };

        panels.Hide(popUp);

        // The pop-up starts at index 1 of ShowList. Showing PageB in the hook puts PageB at 1 and
        // the pop-up at 2; destroying PageA moves the pop-up to 0.
        string[] left = destroyBelow ? [] : ["PageA", "PageB"];
        Assert.Equal(left, ShowOrder());
        Assert.DoesNotContain(popUp, panels.ShowList);
        Assert.All(panels.ShowList, p => Assert.True(p.gameObject.ActiveSelf));
    }

    [Fact]
    public void PanelWhoseTemplateLacksAChildFailsNamingTheTemplateAndThePath()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => panels.Show<BrokenPanel>(false));
        Assert.Contains("\"Test/BrokenPanel\"", e.Message);
        Assert.Contains("\"bg/missing\"", e.Message);
        // A failed Show must leave nothing behind, neither a list entry nor the object already
        // made for the panel.
        Assert.Empty(panels.CreateList);
        Assert.Empty(panels.Root.Children);
    }

    [Fact]
    public void FailingHookIsLoggedAndTheOtherPanelsStillGetTheirs()
    {
        panels.Show<PageA>(false);
        panels.Show<PopUpA>(false);
        JournalPanel.TopAction = _ => throw new InvalidOperationException("top broke");
        JournalPanel.Journal.Clear();
        panels.OnUpdate();
        panels.OnUpdate();
        // The top hook throws in both updates, one logged error each, and the count of 2 shows
        // that the first throw did not stop the next update.
        Assert.Equal(2, JournalPanel.Journal.Count(l => l == "shown PageA"));
        Assert.Equal(2, app.ExpectErrors().Count);
    }
}
