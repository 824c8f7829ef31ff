using System.CommandLine;
using Pivra.Engine.Hosting;

namespace Pivra.Core;

/// <summary>Runs the app's scene in the window, optionally saving a screenshot after a number of frames and exiting.</summary>
internal static class AppWindow
{
    /// <summary>The option naming the PNG to save.</summary>
    public static Option<FileInfo?> ScreenshotOption() => new("--screenshot")
    {
        Description = "Save a PNG of the window after --frames frames, then exit",
        HelpName = "FILE",
    };

    /// <summary>The option with the number of frames to render before the screenshot.</summary>
    public static Option<int> FramesOption(int defaultFrames)
    {
        var frames = new Option<int>("--frames")
        {
            Description = "Frames to render before the screenshot",
            HelpName = "N",
            DefaultValueFactory = _ => defaultFrames,
        };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError("--frames must be at least 1.");
        });
        return frames;
    }

    /// <summary>Opens the window on the app's scene; <paramref name="firstFrame"/> runs in the first frame step, after the main screen is up.</summary>
    public static int Run(FileInfo? screenshot, int frames, Action? firstFrame = null)
    {
        using var host = new WindowHost(new WindowHostOptions
        {
            ScreenshotPath = screenshot?.FullName,
            ScreenshotFrames = frames,
        });
        using var signals = QuitSignals.Hook(host);
        SceneBuilder.Build(host.Scene);
        MonoManager.Call(firstFrame);
        return host.Run();
    }
}
