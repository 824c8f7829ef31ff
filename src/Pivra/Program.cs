using System.CommandLine;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Diagnostics;
using Pivra.Net;
using Pivra.UI;

namespace Pivra;

/// <summary>The command line: <c>pivra</c> opens the app; subcommands serve users and tests.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var screenshot = AppWindow.ScreenshotOption();
        var frames = AppWindow.FramesOption(30);
        var root = new RootCommand("Pivra: the phone camera that sees your moves for the TV dance game (desktop build).")
        {
            screenshot,
            frames,
            PreviewCommand.Create(),
            PoseCommand.Create(),
            TvCommand.Create(),
            LinkCommand.Create(),
            CameraCommand.Create(),
        };
        var device = new DeviceOptions();
        device.AddTo(root);
        var capture = new CaptureOptions();
        capture.AddTo(root);
        root.SetAction(r =>
        {
            if ((device.Apply(r) ?? capture.Apply(r)) is { } error)
            {
                Log.Error("pivra: " + error);
                return 2;
            }
            return OutputCheck.Refuse("pivra", r.GetValue(screenshot)?.FullName) ?? AppWindow.Run(r.GetValue(screenshot), r.GetValue(frames));
        });
        return root.Parse(args).Invoke();
    }
}
