using System.Collections;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Immediate;
using Pivra.Engine.Input;
using Pivra.Engine.Rendering;
using Pivra.Engine.Routines;
using Pivra.Engine.Scene;
using Pivra.Engine.Timing;
using Pivra.Engine.UI;

namespace Pivra.Engine.Hosting;

/// <summary>
/// Plays scripted steps on the running host, in order, starting the frame after its own start. Taps go through the
/// host's input injection and so through the normal pointer routing: a button that is hidden, disabled or covered at
/// its centre cannot be pressed. A step that cannot be done logs one line naming the step and the topmost screen and
/// ends the host with exit code 3; a screenshot that cannot be written ends it with exit code 2.
/// </summary>
public sealed class StepScript : Component
{
    /// <summary>Exit code of a step that cannot be done.</summary>
    public const int StepFailedExitCode = 3;

    /// <summary>Exit code of a screenshot that cannot be written.</summary>
    public const int OutputFailedExitCode = 2;

    /// <summary>The steps to play.</summary>
    public IReadOnlyList<ScriptStep> Steps { get; set; } = [];

    /// <summary>The topmost screen: the object press paths start from and its name (no object when none is shown).</summary>
    public Func<(SceneObject? Root, string Name)> Topmost { get; set; } = () => (null, "none");

    /// <summary>True once every step has been played.</summary>
    public bool Finished { get; private set; }

    /// <inheritdoc />
    protected internal override void Start() => StartRoutine(Play());

    private IEnumerator Play()
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("StepScript needs a running host.");
        // The first screen is shown during the first frame.
        yield return null;
        foreach (var step in Steps)
        {
            switch (step.Kind)
            {
                case ScriptStepKind.Press:
                    if (PressPoint(step) is not { } point) yield break;
                    host.PointerDown(point);
                    yield return null;
                    host.PointerUp(point);
                    yield return null;
                    break;
                case ScriptStepKind.Key:
                    if (KeyOf(step.Argument) is not { } key)
                    {
                        Fail(step, $"there is no key \"{step.Argument}\"");
                        yield break;
                    }
                    host.PressKey(key);
                    yield return null;
                    host.ReleaseKey(key);
                    yield return null;
                    break;
                case ScriptStepKind.Wait:
                    double end = GameTime.RealTime + step.Seconds;
                    yield return new WaitUntil(() => GameTime.RealTime >= end);
                    break;
                case ScriptStepKind.Shot:
                    yield return WaitForEndOfFrame.Instance;
                    if (!Shoot(host, step.Argument)) yield break;
                    break;
                case ScriptStepKind.Quit:
                    Finished = true;
                    host.RequestQuit();
                    yield break;
            }
        }
        Finished = true;
    }

    private System.Numerics.Vector2? PressPoint(ScriptStep step)
    {
        var (root, _) = Topmost();
        var target = root?.Find(step.Argument);
        string? problem =
            root == null ? "no screen is shown" :
            target == null ? $"there is no \"{step.Argument}\" under the topmost screen" :
            !target.ActiveInHierarchy ? $"\"{step.Argument}\" is hidden" :
            target.GetComponent<Selectable>() is not { IsActiveAndEnabled: true, Interactable: true } ? $"\"{step.Argument}\" is not an active button" :
            null;
        if (problem != null)
        {
            Fail(step, problem);
            return null;
        }
        var point = Canvas.CentreInTarget(target!.Transform);
        if (point is { } centre && (centre.X < 0 || centre.Y < 0 || centre.X >= Screen.Width || centre.Y >= Screen.Height))
        {
            Fail(step, $"\"{step.Argument}\" lies outside the window");
            return null;
        }
        // A developer window (the console) takes the taps under it before any canvas sees them.
        if (point is { } at && Gui.WindowAt(at) is { } window)
        {
            Fail(step, $"\"{step.Argument}\" is covered by the window \"{window}\"");
            return null;
        }
        var hit = point is { } p ? Canvas.GraphicAt(SceneObject.Scene, p) : null;
        if (hit == null || !IsWithin(hit.SceneObject, target))
        {
            Fail(step, $"\"{step.Argument}\" is covered by {(hit == null ? "nothing that takes a tap" : "\"" + hit.SceneObject.FullPath + "\"")}");
            return null;
        }
        return point;
    }

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    private static Key? KeyOf(string name)
    {
        if (name.Equals("back", StringComparison.OrdinalIgnoreCase)) return Key.Back;
        // Names only: a number would name whatever key has that value, and "a,b" would name the keys' bits ORed.
        if (name.Length == 0 || !char.IsLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit)) return null;
        return Enum.TryParse<Key>(name, ignoreCase: true, out var key) ? key : null;
    }

    private bool Shoot(GameHost host, string path)
    {
        try
        {
            host.SaveScreenshot(path);
            Log.Info($"Screenshot saved to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            // A screenshot's write failure already names the path and the reason.
            Log.Error(e is IOException ? e.Message : $"cannot write {path}: {e.Message}");
            Finished = true;
            host.RequestQuit(OutputFailedExitCode);
            return false;
        }
    }

    private void Fail(ScriptStep step, string problem)
    {
        Log.Error($"step \"{step.Text}\" cannot be done: {problem} (topmost screen: {Topmost().Name})");
        Finished = true;
        GameHost.Current?.RequestQuit(StepFailedExitCode);
    }
}
