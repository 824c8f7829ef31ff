/*
 * Feeds lines to a console in a windowless host, steps the host so that it draws, and reads the
 * drawn GUI items back. Controls are found by caption and tapped at their centre, so the tests
 * cover the path from pointer to page, filter or scroll position as well as the stored entries.
 * Tests that need a known stack trace or level call HandleLog directly; the others go through the
 * shared log.
 */
using System.Numerics;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Immediate;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Console = Pivra.Telemetry.Console;

namespace Pivra.Tests.Telemetry;

/// <summary>The in-app console driven as a user drives it: log lines in, taps on its controls, what it draws out.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class ConsoleTests : IDisposable
{
    private static readonly Color Yellow = new(1, 0.92f, 0.016f);
    private readonly LogCapture capture;
    private readonly HeadlessHost host;
    private readonly Console console;

    public ConsoleTests()
    {
        TestApp.Ensure();
        capture = new LogCapture();
        host = new HeadlessHost();
        // The pages counted here hold only this test's lines, not those the log kept from earlier tests.
        Log.ForgetRecentLines();
        // The step afterwards starts the console and draws it once, so a test can read the page
        // text before it logs anything.
        console = host.Scene.Create("Console").AddComponent<Console>();
        host.Step();
    }

    public void Dispose()
    {
        host.BindToCallingThread();
        // The log's listeners outlive a host; a console left behind would collect every later test's lines.
        console.SceneObject.Destroy();
        host.Dispose();
        capture.Dispose();
    }

    /// <summary>
    /// Looks at the current drawn items on each use, so a test must step the host after a change
    /// before reading it.
    /// </summary>
    private IEnumerable<GuiItem> Labels => Gui.Drawn.Where(i => i.Kind == GuiItemKind.Label);

    /// <summary>
    /// The page text is expected in the one box drawn; Single throws if there is none or a second
    /// one.
    /// </summary>
    private string Tip => Gui.Drawn.Single(i => i.Kind == GuiItemKind.Box).Text;

    private void Tap(string caption)
    {
        // The pattern groups both kinds before the caption is compared, so a button and a toggle
        // must each match the text. An unknown or doubled caption throws here.
        var item = Gui.Drawn.Single(i => i.Kind is GuiItemKind.Button or GuiItemKind.Toggle && i.Text == caption);
        host.Tap(item.Rect.Center);
        // The controls come after the entries, so the entries follow a click one pass later.
        host.Step(2);
    }

    private void LogLines(int count, string prefix = "line ")
    {
        for (int i = 0; i < count; i++) Log.Info(prefix + i);
        host.Step();
    }

    [Fact]
    public void TwoHundredFiftyEntriesMakeThreePagesAndTheLastHoldsFifty()
    {
        LogLines(250);
        Assert.Equal("page 1/3", Tip);
        Assert.Equal(100, Labels.Count());
        Assert.Equal("line 0", Labels.First().Text);
        Tap(">");
        Tap(">");
        Assert.Equal("page 3/3", Tip);
        Assert.Equal(50, Labels.Count());
        Assert.Equal("line 200", Labels.First().Text);
        // A further step past the end must change nothing. currentPage counts from zero, so the
        // third page is 2.
        Tap(">");
        Assert.Equal("page 3/3", Tip);
        Assert.Equal(2u, console.currentPage);
        Tap("<");
        Assert.Equal("page 2/3", Tip);
    }

    [Fact]
    public void NoEntriesReadPageOneOfOneAndLastPageStaysOnTheFirstPage()
    {
        Assert.Equal("page 1/1", Tip);
        // With no entries there is no last page to jump to, and the index must stay at 0 and not
        // wrap below it, as it is unsigned.
        Tap("LastPage");
        Assert.True(console.lastPage);
        Assert.Equal(0u, console.currentPage);
        Assert.Equal("page 1/1", Tip);
        Assert.Empty(Labels);
    }

    [Fact]
    public void LastPageFollowsNewLinesToTheNewestPageScrolledToItsEnd()
    {
        LogLines(150);
        Tap("LastPage");
        host.Step();
        Assert.Equal("page 2/2", Tip);
        AssertNewestShownAtTheBottom("line 149");

        // 150 + 120 = 270 entries make three pages, and the last holds 70, from "more 50" to "more
        // 119". The page must change without another tap.
        LogLines(120, "more ");
        host.Step();
        Assert.Equal("page 3/3", Tip);
        AssertNewestShownAtTheBottom("more 119");
    }

    private void AssertNewestShownAtTheBottom(string newest)
    {
        var view = Gui.Drawn.Single(i => i.Kind == GuiItemKind.ScrollView).Rect;
        var last = Labels.Last();
        Assert.Equal(newest, last.Text);
        Assert.True(last.Visible);
        // The lower edge of the last label must meet the lower edge of the view within half a
        // unit.
        Assert.InRange(view.Y + view.Height - (last.Rect.Y + last.Rect.Height), -0.5f, 0.5f);
        // The page is longer than the view, so its first lines are scrolled away.
        Assert.False(Labels.First().Visible);
    }

    [Fact]
    public void CollapseHidesRepeatsOfTheLineJustBeforeWhateverItsLevel()
    {
        // Eight entries are stored. Collapsing leaves the first "same", "other" and the "same"
        // after it; the final error goes too, because its text equals the entry before it although
        // its level differs.
        for (int i = 0; i < 5; i++) Log.Info("same");
        Log.Warning("other");
        Log.Info("same");
        Log.Error("same");
        host.Step();
        Assert.Equal(8, Labels.Count());
        Tap("Collapse");
        Assert.Equal(["same", "other", "same"], Labels.Select(l => l.Text));
        // The entry before decides even when a filter hides it.
        Tap("Warning");
        // With "other" filtered out two equal lines stand next to each other, and both must stay.
        Assert.Equal(["same", "same"], Labels.Select(l => l.Text));
    }

    [Fact]
    public void LevelsShowInTheirColoursAndOnlyExceptionsCarryTheirStackTraceWithoutDetail()
    {
        // Called directly to set each stack trace by hand; the log would supply its own.
        console.HandleLog("boom", "at Reader.Run()", LogLevel.Exception);
        console.HandleLog("failed", "at Sender.Send()", LogLevel.Error);
        console.HandleLog("slow", "", LogLevel.Warning);
        console.HandleLog("never null", "at Check()", LogLevel.Assert);
        console.HandleLog("started", "", LogLevel.Log);
        host.Step();
        Assert.Equal([
            ("boom   ||   at Reader.Run()", Color.Red),
            ("failed", Color.Red),
            ("slow", Yellow),
            ("never null", Color.White),
            ("started", Color.White),
        ], Labels.Select(l => (l.Text, l.Color)));

        Tap("Detail");
        // Detail adds the separator even where the trace is empty, and the exception's line stays
        // as it was, without a second trace.
        Assert.Equal(["boom   ||   at Reader.Run()", "failed   ||   at Sender.Send()", "slow   ||   ", "never null   ||   at Check()", "started   ||   "],
            Labels.Select(l => l.Text));
    }

    [Theory]
    [InlineData("Warning", new[] { LogLevel.Error, LogLevel.Assert, LogLevel.Log, LogLevel.Exception })]
    [InlineData("Error", new[] { LogLevel.Assert, LogLevel.Warning, LogLevel.Log, LogLevel.Exception })]
    [InlineData("Log", new[] { LogLevel.Error, LogLevel.Assert, LogLevel.Warning, LogLevel.Exception })]
    public void ALevelFilterHidesOnlyItsLevelAndAssertsAndExceptionsAlwaysStay(string toggle, LogLevel[] shown)
    {
        // The entries keep this order when drawn, so each expected array is this list with one
        // level taken out.
        foreach (var level in new[] { LogLevel.Error, LogLevel.Assert, LogLevel.Warning, LogLevel.Log, LogLevel.Exception })
            console.HandleLog(level.Name(), "", level);
        host.Step();
        Tap(toggle);
        // The exception is drawn with its separator and trace, so the text up to the first space
        // is what names the level.
        Assert.Equal(shown.Select(l => l.Name()), Labels.Select(l => l.Text.Split(' ')[0]));
    }

    [Fact]
    public void ClearEmptiesTheListLeavesLastPageAndGoesToTheFirstPage()
    {
        // 150 lines and LastPage put the console on its second page, so the return to page 0 below
        // is a real change.
        LogLines(150);
        Tap("LastPage");
        host.Step();
        Tap("Clear");
        Assert.Empty(console.entrieList);
        Assert.False(console.lastPage);
        Assert.Equal(0u, console.currentPage);
        Assert.Equal("page 1/1", Tip);
    }

    [Fact]
    public void TheWindowStartsInsideTheMarginAndIsDraggedByItsTopStripOnly()
    {
        Assert.Equal(new Rect(20, 20, 500, 920), console.rect);
        // The press is 10 units below the window's top edge. The pointer then moves by (30, 40),
        // which takes the corner from (20, 20) to (50, 60) and leaves the size alone. Stepping
        // after each event lets the window see press, move and release in turn.
        host.PointerDown(new Vector2(200, 30));
        host.Step();
        host.PointerMove(new Vector2(230, 70));
        host.Step();
        host.PointerUp(new Vector2(230, 70));
        host.Step();
        Assert.Equal(new Rect(50, 60, 500, 920), console.rect);

        // A drag that starts below the strip moves nothing.
        host.PointerDown(new Vector2(200, 300));
        host.Step();
        host.PointerMove(new Vector2(260, 400));
        host.PointerUp(new Vector2(260, 400));
        host.Step();
        Assert.Equal(new Rect(50, 60, 500, 920), console.rect);
    }

    [Fact]
    public void OnlyMainThreadLinesWhileItIsEnabledAreCollected()
    {
        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        // Waiting for the worker makes sure its line was written while the console was enabled, so
        // its absence is due to the thread and not to timing.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Log.Info("shown");
        console.SceneObject.SetActive(false);
        Log.Info("while hidden");
        console.SceneObject.SetActive(true);
        Log.Info("shown again");
        host.Step();
        Assert.Equal(["shown", "shown again"], console.entrieList.Select(e => e.message));

        console.SceneObject.Destroy();
        host.Step();
        Log.Info("after destroy");
        // The entries can still be read after Destroy, and the count of 2 shows that the console
        // no longer listens to the log.
        Assert.Equal(2, console.entrieList.Count);
    }
}
