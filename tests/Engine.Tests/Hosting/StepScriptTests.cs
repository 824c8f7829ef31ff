/*
 * Plays scripted steps against a small canvas and checks what they caused, how the script ended
 * and what it logged. The constructor builds the screen that press paths start from and a
 * component that notes key releases, and the buttons note their clicks in the same list. Play
 * parses the steps, hands the script its topmost screen and steps the host until the script is
 * finished. A step that fails asks the host to quit with an exit code, so later steps leave no
 * event.
 */
using System.Numerics;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Immediate;
using Pivra.Engine.Input;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using InputState = Pivra.Engine.Input.Input;

namespace Pivra.Engine.Tests.Hosting;

/// <summary>Scripted steps played on a headless host: taps through the pointer routing, keys, waits and the exit codes.</summary>
public sealed class StepScriptTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SceneObject screen;
    private readonly List<string> events = [];
    private readonly LogCapture log = new();

    public StepScriptTests()
    {
        var canvas = host.Scene.Create("Canvas").AddComponent<Canvas>();
        screen = host.Scene.Create("Screen", canvas.SceneObject);
        screen.Transform.StretchToParent();
        host.Scene.Create("Keys").AddComponent<KeyRecorder>().Seen = events;
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Places a 200 x 120 button by its anchored position from the parent's zero anchor. The units
    /// are the canvas's and not pixels: a button at height 1500 can be pressed although the screen
    /// is 960 pixels high.
    /// </summary>
    private Button AddButton(string name, SceneObject parent, float x, float y)
    {
        var obj = host.Scene.Create(name, parent);
        obj.Transform.AnchorMin = obj.Transform.AnchorMax = Vector2.Zero;
        obj.Transform.AnchoredPosition = new Vector2(x, y);
        obj.Transform.SizeDelta = new Vector2(200, 120);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => events.Add("click " + name));
        return button;
    }

    /// <summary>
    /// Runs the steps to their end, for at most 600 frames of 0.1 s. Hitting that bound does not
    /// fail here, so a caller that cares has to check Finished or the exit code.
    /// </summary>
    private StepScript Play(params string[] steps)
    {
        var script = host.Scene.Create("StepScript").AddComponent<StepScript>();
        script.Steps = [.. steps.Select(ScriptStep.Parse)];
        // Gives the object that press paths are looked up under, and the screen name that ends the
        // error messages.
        script.Topmost = () => (screen, "Screen");
        host.StepUntil(() => script.Finished, 600, 0.1f);
        return script;
    }

    [Fact]
    public void PressTapsTheButtonAtItsPathAndKeysArriveAsReleases()
    {
        var box = host.Scene.Create("box", screen);
        box.Transform.StretchToParent();
        AddButton("btn_ok", box, 300, 1500);
        AddButton("btn_other", box, 800, 400);

        var script = Play("press:box/btn_ok", "key:back", "key:B", "press:box/btn_other");

        Assert.True(script.Finished);
        // Running out of steps does not end the program; that takes a quit step or a failure.
        Assert.False(host.QuitRequested);
        Assert.Equal(["click btn_ok", "up Escape", "up B", "click btn_other"], events);
    }

    /// <summary>
    /// Every row fails at its first step for a different cause, with all the obstacles set up each
    /// time. The keys "3" and "a,b" must be refused like unknown names, although .NET's enum
    /// parsing accepts numbers and comma-separated lists.
    /// </summary>
    [Theory]
    [InlineData("press:btn_missing", "there is no \"btn_missing\" under the topmost screen")]
    [InlineData("press:btn_hidden", "\"btn_hidden\" is hidden")]
    [InlineData("press:btn_off", "\"btn_off\" is not an active button")]
    [InlineData("press:label", "\"label\" is not an active button")]
    [InlineData("press:btn_covered", "\"btn_covered\" is covered by \"Canvas/Screen/cover\"")]
    [InlineData("press:btn_outside", "\"btn_outside\" lies outside the window")]
    [InlineData("key:zz", "there is no key \"zz\"")]
    [InlineData("key:3", "there is no key \"3\"")]
    [InlineData("key:a,b", "there is no key \"a,b\"")]
    public void AStepThatCannotBeDoneEndsWithCodeThreeNamingStepAndScreen(string step, string problem)
    {
        AddButton("btn_hidden", screen, 300, 300).SceneObject.SetActive(false);
        AddButton("btn_off", screen, 600, 300).Interactable = false;
        // Has an image but no button, so the path is found and the press is still refused.
        host.Scene.Create("label", screen).AddComponent<Image>();
        AddButton("btn_covered", screen, 500, 1000);
        // Created after the button and centred on the same point, so its 50 x 50 square lies over
        // the middle of the button, where the press goes, while the button's edges stay free.
        var cover = host.Scene.Create("cover", screen);
        cover.Transform.AnchorMin = cover.Transform.AnchorMax = Vector2.Zero;
        cover.Transform.AnchoredPosition = new Vector2(500, 1000);
        cover.Transform.SizeDelta = new Vector2(50, 50);
        cover.AddComponent<Image>();
        // Left of the window's edge: drawn nowhere a user could tap.
        AddButton("btn_outside", screen, -300, 900);
        // A button that could be pressed without trouble: a click from it would mean the script
        // went on after the failure.
        AddButton("btn_after", screen, 900, 1700);

        Play(step, "press:btn_after");

        Assert.True(host.QuitRequested);
        Assert.Equal(StepScript.StepFailedExitCode, host.ExitCode);
        Assert.Empty(events);
        Assert.Contains($"step \"{step}\" cannot be done: {problem} (topmost screen: Screen)", log.At(LogLevel.Error));
    }

    [Fact]
    public void AButtonUnderADeveloperWindowIsCoveredAndNotPressed()
    {
        AddButton("btn_under", screen, 300, 1500);
        AddButton("btn_after", screen, 900, 300);
        // The headless screen is 540 x 960 pixels: the window lies over the whole of it.
        host.Scene.Create("Console").AddComponent<WindowOver>();

        Play("press:btn_under", "press:btn_after");

        Assert.Equal(StepScript.StepFailedExitCode, host.ExitCode);
        Assert.Empty(events);
        Assert.Contains("step \"press:btn_under\" cannot be done: \"btn_under\" is covered by the window \"Console\" (topmost screen: Screen)",
            log.At(LogLevel.Error));
    }

    [Fact]
    public void WaitCountsRealSecondsAndQuitEndsWithCodeZero()
    {
        var script = host.Scene.Create("StepScript").AddComponent<StepScript>();
        // The key step after quit must not run, and the empty event list at the end shows that it
        // did not.
        script.Steps = [ScriptStep.Parse("wait:1.5"), ScriptStep.Parse("quit"), ScriptStep.Parse("key:a")];
        host.Step(0.1f);
        host.Step(0.1f); // the wait starts here
        double start = Timing.GameTime.RealTime;
        Assert.True(host.StepUntil(() => host.QuitRequested, 100, 0.1f));
        // The wait is checked once a frame, so it can overrun 1.5 s by up to one step of 0.1 s;
        // the last 0.01 leaves room for rounding.
        Assert.InRange(Timing.GameTime.RealTime - start, 1.5, 1.61);
        Assert.Equal(0, host.ExitCode);
        Assert.Empty(events);
    }

    [Fact]
    public void AScreenshotOnAHostThatDrawsNothingEndsWithCodeTwo()
    {
        // The headless host has no picture to save, so the step fails with the output code,
        // distinct from a step that cannot be done, and leaves no file.
        Play("shot:/tmp/never.png");
        Assert.Equal(StepScript.OutputFailedExitCode, host.ExitCode);
        Assert.False(File.Exists("/tmp/never.png"));
    }

    /// <summary>
    /// The text is split at its first colon only, so "shot:out/x:y.png" keeps the second one in its
    /// argument. Quit has no argument and gives an empty one, and Text keeps the step as written
    /// for messages.
    /// </summary>
    [Theory]
    [InlineData("press:a/b", ScriptStepKind.Press, "a/b")]
    [InlineData("key:back", ScriptStepKind.Key, "back")]
    [InlineData("wait:0.25", ScriptStepKind.Wait, "0.25")]
    [InlineData("shot:out/x:y.png", ScriptStepKind.Shot, "out/x:y.png")]
    [InlineData("quit", ScriptStepKind.Quit, "")]
    public void StepsParse(string text, ScriptStepKind kind, string argument)
    {
        var step = ScriptStep.Parse(text);
        Assert.Equal((kind, argument, text), (step.Kind, step.Argument, step.Text));
    }

    /// <summary>
    /// Refused when parsed, before a script runs: an unknown verb, a missing path, a wait that is
    /// no number, is negative or is NaN, and an argument to quit.
    /// </summary>
    [Theory]
    [InlineData("jump:1")]
    [InlineData("press:")]
    [InlineData("wait:soon")]
    [InlineData("wait:-1")]
    [InlineData("wait:NaN")]
    [InlineData("quit:now")]
    public void MalformedStepsAreRefused(string text) => Assert.Throws<FormatException>(() => ScriptStep.Parse(text));

    private sealed class WindowOver : Component
    {
        protected internal override void OnGui() =>
            Gui.Window(0, new Rect(0, 0, 540, 960), _ => Gui.Label("log"), "Console");
    }

    private sealed class KeyRecorder : Component
    {
        public List<string> Seen { get; set; } = [];

        /// <summary>
        /// Polls the release state each frame and knows just these three keys; a step for another
        /// key would leave no entry.
        /// </summary>
        protected internal override void Update()
        {
            foreach (var (key, name) in new[] { (Key.Escape, "Escape"), (Key.A, "A"), (Key.B, "B") })
                if (InputState.GetKeyUp(key)) Seen.Add("up " + name);
        }
    }
}
