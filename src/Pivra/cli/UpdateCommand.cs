using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.UI;
using Pivra.Engine.Web;
using Pivra.UI;
using Pivra.Update;

namespace Pivra.Cli;

/// <summary>
/// <c>pivra update</c>: the update check against the download server, printing each update event as a line. On a
/// newer version the window shows the update screen with the update log (driven by the user or by <c>--do</c>); on
/// none, or a failed check, it says so in a dialog and ends when that is dismissed. With <c>--headless</c> the
/// package is downloaded at once with a progress line and its path is printed last. Each line is an event's name and
/// a short text.
/// Exit code 0 when there was no newer version or the package was downloaded whole, 1 otherwise.
/// </summary>
internal static class UpdateCommand
{
    /// <summary>Makes the command.</summary>
    public static Command Create()
    {
        var server = new Option<string?>("--server") { Description = "Base address of the download server (https://HOST:PORT); the setting update.server by default", HelpName = "URL" };
        var version = new Option<int?>("--version")
        {
            Description = $"Version number to check as (the app's own, {AppVersionNumber()}, by default)",
            HelpName = "N",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
                r.AddError($"--version takes a whole number (major × 10000 + minor × 100 + patch: 10203 is 1.2.3), not '{text}'.");
                return null;
            },
        };
        var headless = new Option<bool>("--headless") { Description = "No window: print the update log, download the package with a progress line, print its path" };
        var window = new WindowOptions(30);
        var device = new DeviceOptions();
        var command = new Command("update", "Check the download server for a newer version and download it (the pinned key is the setting update.pub_key)");
        command.Add(server);
        command.Add(version);
        command.Add(headless);
        window.AddTo(command);
        device.AddTo(command);
        command.SetAction(result =>
        {
            if (device.Apply(AppSettings.Current) is { } error)
            {
                Log.Error("pivra update: " + error);
                return 2;
            }
            var run = new UpdateRun(result.GetValue(server), result.GetValue(version) ?? AppVersionNumber(), Console.Out);
            if (result.GetValue(headless)) return run.Headless();
            if (window.ReadSteps(result, out var stepError) is not { } steps)
            {
                Log.Error("pivra update: " + stepError);
                return 2;
            }
            return run.Window(window.HostOptions(result), steps, result.GetValue(window.Console));
        });
        return command;
    }

    /// <summary>The app's version as one number: major × 10000 + minor × 100 + patch (1.2.3 is 10203).</summary>
    public static int AppVersionNumber()
    {
        var v = typeof(UpdateCommand).Assembly.GetName().Version ?? new Version(0, 0, 0);
        return v.Major * 10000 + v.Minor * 100 + Math.Max(v.Build, 0);
    }

    /// <summary>One run of the command: the check, its events printed, and the outcome.</summary>
    private sealed class UpdateRun(string? server, int version, TextWriter output)
    {
        private bool finished;
        private bool downloaded;
        private bool failed;
        private bool interactive;
        private GameHost? host;
        private IReadOnlyList<ScriptStep> steps = [];

        public int Headless()
        {
            using var headlessHost = new HeadlessHost();
            host = headlessHost;
            // The registry wants a UI root and the frame loop; the app's screens and services are not started.
            headlessHost.Scene.Create("Canvas_UI").AddComponent<Canvas>();
            headlessHost.Scene.Create("MonoManager").AddComponent<MonoManager>();
            var interrupted = false;
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; interrupted = true; });
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; interrupted = true; });
            Begin();
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!finished && !interrupted)
            {
                // Frames run as soon as data arrives, so the download is not held to a display's pace.
                WebRequest.WaitForEvents(TimeSpan.FromMilliseconds(16));
                double now = clock.Elapsed.TotalSeconds;
                headlessHost.RunFrame(now - last);
                last = now;
            }
            End();
            if (interrupted)
            {
                output.WriteLine("interrupted");
                return 1;
            }
            return Outcome();
        }

        public int Window(WindowHostOptions options, IReadOnlyList<ScriptStep> windowSteps, bool console)
        {
            interactive = true;
            steps = windowSteps;
            using var windowHost = new WindowHost(options);
            using var signals = QuitSignals.Hook(windowHost);
            host = windowHost;
            SceneBuilder.Build(windowHost.Scene, console);
            MonoManager.Call(Begin);
            int code = windowHost.Run();
            End();
            return code != 0 ? code : Outcome();
        }

        private int Outcome() => !failed || downloaded ? 0 : 1;

        private void Begin()
        {
            var update = Context.Update;
            if (server != null) update.Server = server;
            update.Init(version);
            var bus = Context.Msg;
            bus.Add(nameof(UpdateEvent.Stop), OnStop);
            bus.Add(nameof(UpdateEvent.NoVersion), OnNoVersion);
            bus.Add(nameof(UpdateEvent.Error), OnError);
            bus.Add<string>(nameof(UpdateEvent.NewVersion), OnNewVersion);
            bus.Add<long, long, float>(nameof(UpdateEvent.Downloading), OnDownloading);
            bus.Add(nameof(UpdateEvent.DownloadError), OnDownloadError);
            bus.Add(nameof(UpdateEvent.DownloadComplete), OnDownloadComplete);
            output.WriteLine($"checking {update.Server} as version {version}");
            update.Start();
        }

        private void End()
        {
            Context.Update.StopDownload();
            var bus = Context.Msg;
            bus.Remove(nameof(UpdateEvent.Stop), OnStop);
            bus.Remove(nameof(UpdateEvent.NoVersion), OnNoVersion);
            bus.Remove(nameof(UpdateEvent.Error), OnError);
            bus.Remove<string>(nameof(UpdateEvent.NewVersion), OnNewVersion);
            bus.Remove<long, long, float>(nameof(UpdateEvent.Downloading), OnDownloading);
            bus.Remove(nameof(UpdateEvent.DownloadError), OnDownloadError);
            bus.Remove(nameof(UpdateEvent.DownloadComplete), OnDownloadComplete);
        }

        private void Line(UpdateEvent e, string text) => output.WriteLine($"{e}  {text}");

        private void OnStop() => Line(UpdateEvent.Stop, "the check has ended");

        private void OnNoVersion()
        {
            string text = $"no newer version: this is {version}, the server offers {Context.Update.ServerVersion}";
            Line(UpdateEvent.NoVersion, text);
            Finish("已是最新版本", Sentence(text));
        }

        private void OnError()
        {
            Line(UpdateEvent.Error, "the check failed: " + Context.Update.Failure);
            failed = true;
            Finish("检查更新失败", Sentence(Context.Update.Failure));
        }

        private void OnNewVersion(string log)
        {
            Line(UpdateEvent.NewVersion, $"version {Context.Update.ServerVersion} is offered (this is {version}); its update log:");
            foreach (var line in log.Replace("\r\n", "\n").TrimEnd('\n').Split('\n')) output.WriteLine("  " + line);
            // Until the package is whole, the run counts as failed.
            failed = true;
            if (interactive)
            {
                Context.Panel.Show<DownloadPanel>(false, log);
                AppWindow.AddSteps(host!, steps);
            }
            else
            {
                Context.Update.StartDownload();
            }
        }

        private void OnDownloading(long position, long length, float speed)
        {
            int percent = length > 0 ? (int)Math.Floor((float)position / length * 100) : 0;
            string text = $"{nameof(UpdateEvent.Downloading)} {percent,3}%  {DownloadRequest.Convert(position)} of {DownloadRequest.Convert(length)}  {DownloadRequest.Convert((long)speed)}/s";
            // On a terminal the progress line is rewritten in place; into a file or pipe each report is a line.
            if (!interactive && !Console.IsOutputRedirected) output.Write("\r" + text.PadRight(72));
            else output.WriteLine(text);
        }

        private void OnDownloadError()
        {
            EndProgressLine();
            Line(UpdateEvent.DownloadError, "the download failed: " + Context.Update.Failure);
            // The window's update screen offers a retry.
            if (!interactive) finished = true;
        }

        private void OnDownloadComplete()
        {
            EndProgressLine();
            Line(UpdateEvent.DownloadComplete, "the package is written whole, to");
            downloaded = true;
            failed = false;
            output.WriteLine(Context.Update.PackageLocalPath);
            if (!interactive) finished = true;
        }

        private void EndProgressLine()
        {
            if (!interactive && !Console.IsOutputRedirected) output.WriteLine();
        }

        // The check has come to its end. The window says why in a dialog and ends once that is dismissed, so a
        // window never vanishes without a word; the steps of --do play on that dialog.
        private void Finish(string title, string message)
        {
            finished = true;
            if (!interactive) return;
            new AlertPanelParam()
                .SetTitle(title)
                .SetDescribe(message, TextAnchor.MiddleCenter)
                .SetDirection(AlertPanelDirection.Top)
                .SetCenterButton("确定", Quit)
                .SetCancel(Quit)
                .Show();
            AppWindow.AddSteps(host!, steps);
        }

        private void Quit() => host?.RequestQuit();

        private static string Sentence(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..] + ".";
    }
}
