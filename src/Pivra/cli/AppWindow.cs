using System.CommandLine;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;

namespace Pivra.Cli;

/// <summary>Runs the app's scene in the window, with the window options (screenshot, scripted steps) of the command line.</summary>
internal static class AppWindow
{
    /// <summary>Opens the window on the app's scene; <paramref name="firstFrame"/> runs in the first frame step, after the main screen is up.</summary>
    public static int Run(ParseResult result, WindowOptions options, Action? firstFrame = null)
    {
        if (options.ReadSteps(result, out var error) is not { } steps)
        {
            Log.Error("pivra: " + error);
            return 2;
        }
        using var host = new WindowHost(options.HostOptions(result));
        using var signals = QuitSignals.Hook(host);
        SceneBuilder.Build(host.Scene, result.GetValue(options.Console));
        MonoManager.Call(firstFrame);
        AddSteps(host, steps);
        int code = host.Run();
        // However the window ended, a start refused for its port says so in its exit code.
        return Context.NetClient.PortInUse != null ? Net.HeldPort.ExitCode : code;
    }

    /// <summary>Plays the steps on the host; press paths start at the topmost panel.</summary>
    public static StepScript AddSteps(GameHost host, IReadOnlyList<ScriptStep> steps)
    {
        var script = host.Scene.Create("StepScript").AddComponent<StepScript>();
        script.Steps = steps;
        script.Topmost = TopmostPanel;
        return script;
    }

    private static (Engine.Scene.SceneObject? Root, string Name) TopmostPanel()
    {
        var shown = Context.Panel.ShowList;
        return shown.Count == 0 ? (null, "none") : (shown[^1].gameObject, shown[^1].GetType().Name);
    }
}
