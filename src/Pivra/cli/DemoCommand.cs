using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Platform;
using Pivra.Engine.Settings;

namespace Pivra.Cli;

/// <summary>
/// <c>pivra demo</c>: the TV-side receiver window and the app together on this machine, both on 127.0.0.1 (or another
/// loopback address given), so a connect press shows the whole loop. The receiver runs as a child process (one window
/// per process); it ends with the app, through its own quit, the app ends with it, and a SIGTERM or SIGINT to the
/// demo ends both (a demo killed outright takes the receiver with it too).
/// </summary>
internal static partial class DemoCommand
{
    /// <summary>The address both ends take unless another is given.</summary>
    public const string DefaultAddress = "127.0.0.1";

    // Pixels between the two windows.
    private const int Gap = 10;

    private const int SIGTERM = 15;

    // How long the receiver may take over its normal quit before it is killed.
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(5);

    /// <summary>Makes the command.</summary>
    public static Command Create()
    {
        var window = new WindowOptions(30);
        // Side by side: the app at the screen's left edge, the receiver right of it.
        window.At.DefaultValueFactory = _ => "0,0";
        var capture = new CaptureOptions();
        var address = new Option<string>("--address")
        {
            Description = "Loopback address both take",
            DefaultValueFactory = _ => DefaultAddress,
        };
        // Both ends stay on this machine, whatever the settings say.
        address.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (!DottedIPv4.TryParse(value, out var ip) || !System.Net.IPAddress.IsLoopback(ip))
                r.AddError($"--address must be an IPv4 loopback address (127.x.x.x), not '{value}'.");
        });
        var command = new Command("demo", "The TV receiver window and the app together on this machine (127.0.0.1)") { address };
        window.AddTo(command);
        capture.AddTo(command);
        command.SetAction(result =>
        {
            var settings = AppSettings.Current;
            if ((UseHost(settings, result.GetValue(address)!) ?? capture.Apply(result, settings)) is { } error)
            {
                Log.Error("pivra demo: " + error);
                return 2;
            }
            // Another demo (or a receiver or app) on this address would share its ports and split the link.
            var loopback = Net.UdpSockets.ParseIPv4(result.GetValue(address)!);
            if ((Net.HeldPort.Check(new(loopback, Net.NetProtocol.TVPort), Net.HeldPort.TvHolder)
                    ?? Net.HeldPort.Check(new(loopback, Net.NetProtocol.PhonePort), Net.HeldPort.PhoneHolder)) is { } held)
            {
                Log.Error("pivra demo: " + held);
                return Net.HeldPort.ExitCode;
            }
            capture.UseSampleWhenNoCamera(result);
            var (x, y) = WindowOptions.ParsePosition(result.GetValue(window.At)!)!.Value;
            using var tv = StartReceiver(result.GetValue(address)!, $"{x + new WindowHostOptions().Width + Gap},{y}");
            // The app's window quits on a signal; the receiver goes once the window is closed.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
            // Closing the receiver's window ends the demo too: the app alone would stream to nothing. A receiver that
            // ends before the app's window is up is seen at its first frame.
            tv.EnableRaisingEvents = true;
            tv.Exited += (_, _) => GameHost.Current?.RequestQuit();
            try
            {
                return AppWindow.Run(result, window, () =>
                {
                    if (tv.HasExited) GameHost.Current?.RequestQuit();
                });
            }
            finally
            {
                Stop(tv);
            }
        });
        return command;
    }

    // The desktop host at the given address, with the mask of the settings; an error text when they make no host.
    private static string? UseHost(BuildSettings settings, string address)
    {
        try
        {
            Host.Current = Host.FromSettings(settings.With(new Dictionary<string, string>
            {
                [DeviceSettings.AddressKey] = address,
                [DeviceSettings.HostKey] = DeviceSettings.OtherHost,
            }));
            return null;
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException)
        {
            return e.Message;
        }
    }

    private static void Quit(PosixSignalContext context)
    {
        context.Cancel = true;
        GameHost.Current?.RequestQuit();
    }

    // The same program, started the way this one was (apphost, or the dotnet host with the assembly).
    private static Process StartReceiver(string address, string at)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("pivra demo: the program's path is unknown");
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        start.Environment[ParentDeath.Variable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(DemoCommand).Assembly.Location);
        foreach (var arg in new[] { "tv", "--address", address, "--window-at", at }) start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("pivra demo: the receiver did not start");
        Log.Info($"pivra demo: TV receiver started (process {process.Id}) on {address}");
        return process;
    }

    // The receiver's own quit first, so it closes its sockets and says what it does on quitting; only one that does
    // not end in time is killed.
    private static void Stop(Process tv)
    {
        if (!tv.HasExited && (SendSignal(tv.Id, SIGTERM) != 0 || !tv.WaitForExit(QuitWait)))
        {
            Log.Warning($"pivra demo: the TV receiver did not quit within {QuitWait.TotalSeconds:F0} s and is killed");
            tv.Kill(entireProcessTree: true);
            tv.WaitForExit(QuitWait);
        }
        if (tv.HasExited) Log.Info($"pivra demo: TV receiver ended (exit code {tv.ExitCode})");
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);
}
