using System.CommandLine;
using System.CommandLine.Help;
using Pivra.Cli;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;

namespace Pivra;

/// <summary>The command line: <c>pivra</c> opens the app; subcommands serve users and tests.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var window = new WindowOptions(30);
        var root = new RootCommand("Pivra: the phone camera that sees your moves for the TV dance game (desktop build).")
        {
            PreviewCommand.Create(),
            PoseCommand.Create(),
            TvCommand.Create(),
            LinkCommand.Create(),
            CameraCommand.Create(),
            DemoCommand.Create(),
            UpdateCommand.Create(),
        };
        window.AddTo(root);
        var device = new DeviceOptions();
        device.AddTo(root);
        var capture = new CaptureOptions();
        capture.AddTo(root);
        root.SetAction(r =>
        {
            var settings = AppSettings.Current;
            if ((device.Apply(settings) ?? capture.Apply(r, settings)) is { } error)
            {
                Log.Error("pivra: " + error);
                return 2;
            }
            capture.UseSampleWhenNoCamera(r);
            return AppWindow.Run(r, window);
        });
        var parsed = root.Parse(args);
        // Every command reads the settings, once, here: a user file that cannot be read is said before any command runs.
        if (parsed.Errors.Count == 0 && parsed.Action is not HelpAction && LoadSettings(parsed) is { } settingsError)
        {
            Log.Error("pivra: " + settingsError);
            return 2;
        }
        // The library's own handler prints any error with its stack trace; a window that cannot open is the user's
        // setting, not a fault, so it gets one line. Anything else is reported as that handler would.
        try
        {
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (WindowUnavailableException e)
        {
            Log.Error("pivra: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            if (e is not OperationCanceledException) System.Console.Error.WriteLine("Unhandled exception: " + e);
            return 1;
        }
    }

    private static string? LoadSettings(ParseResult parsed)
    {
        try
        {
            AppSettings.Load(SettingOption.Given(parsed));
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            return e.Message;
        }
    }
}
