/*
 * Reports window states to a headless host and records the focus and pause callbacks a component
 * receives. The host compares each report with the state before it, so six reports here lead to
 * four calls.
 */
using Pivra.Engine.Hosting;
using Pivra.Engine.Scene;
using Pivra.Engine.Timing;

namespace Pivra.Engine.Tests.Hosting;

/// <summary>The window's focus and minimised state reach the components as focus and pause, once per change.</summary>
public sealed class WindowStateTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        protected internal override void OnApplicationFocus(bool hasFocus) => Calls.Add("focus " + hasFocus);

        protected internal override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    }

    [Fact]
    public void Focus_and_minimising_are_reported_once_per_change_and_the_game_clock_stands_while_minimised()
    {
        using var host = new HeadlessHost();
        var recorder = host.Scene.Create("recorder").AddComponent<Recorder>();
        host.Step();

        // Matches the state a new host starts in, so it causes no call.
        host.ReportWindowState(focused: true, isMinimised: false);
        host.ReportWindowState(focused: false, isMinimised: false);
        host.ReportWindowState(focused: false, isMinimised: false);
        host.ReportWindowState(focused: false, isMinimised: true);
        double before = GameTime.Time;
        // Would add a whole second to the game clock if the minimised window did not hold it.
        host.Step(10, 0.1f);
        Assert.Equal(before, GameTime.Time);
        host.ReportWindowState(focused: false, isMinimised: true);
        // Changes both states in one report: focus is told first, then the end of the pause.
        host.ReportWindowState(focused: true, isMinimised: false);
        host.Step(0.1f);

        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], recorder.Calls);
        Assert.True(GameTime.Time > before);
    }
}
