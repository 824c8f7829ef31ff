using System.CommandLine;
using System.Diagnostics;
using System.Net;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Platform;
using Pivra.Net;
using Pivra.Tv;

namespace Pivra.Cli;

/// <summary><c>pivra tv</c>: the TV-side receiver, as a window or (<c>--headless</c>) as a console that prints one line per event.</summary>
internal static class TvCommand
{
    /// <summary>Makes the command.</summary>
    public static Command Create()
    {
        var headless = new Option<bool>("--headless") { Description = "Run as a console program, one line per event" };
        var seconds = new Option<double>("--seconds") { Description = "End after this many seconds (0: run until stopped)" };
        var window = new WindowOptions(30);
        var stats = StatsOption.Create();
        var device = new DeviceOptions();
        var command = new Command("tv", "The TV-side receiver: answers phones and shows what they send");
        command.Add(headless);
        command.Add(seconds);
        window.AddTo(command);
        command.Add(stats);
        device.AddTo(command);
        command.SetAction(result =>
        {
            if (device.Apply(AppSettings.Current) is { } error)
            {
                Log.Error("pivra tv: " + error);
                return 2;
            }
            // A second receiver on this address would take every phone's datagrams from the first: refused before any window.
            if (HeldPort.Check(new IPEndPoint(UdpSockets.ParseIPv4(NetServer.IP), NetProtocol.TVPort), HeldPort.TvHolder) is { } held)
            {
                Log.Error("pivra tv: " + held);
                return HeldPort.ExitCode;
            }
            // Started by the demo: the receiver ends with it, even when the demo is killed outright.
            if (!ParentDeath.Follow())
            {
                Log.Info("pivra tv: the program that started the receiver has already ended");
                return 0;
            }
            using var statsLines = StatsOption.Start(result, stats);
            return result.GetValue(headless)
                ? RunHeadless(result.GetValue(seconds))
                : RunWindow(result, window);
        });
        return command;
    }

    private static int RunWindow(ParseResult result, WindowOptions window)
    {
        if (window.ReadSteps(result, out var stepError) is not { } steps)
        {
            Log.Error("pivra tv: " + stepError);
            return 2;
        }
        using var host = new WindowHost(window.HostOptions(result, new WindowHostOptions
        {
            Title = "Pivra TV receiver",
            Width = 1280,
            Height = 720,
            Audio = false,
            // The skeletons are lines drawn straight into the window.
            Antialiasing = true,
        }));
        if (result.GetValue(window.Console)) SceneBuilder.AddConsole(host.Scene);
        var obj = host.Scene.Create("NetServer");
        obj.AddComponent<NetServer>();
        obj.AddComponent<TvReceiver>().Line += line => Console.Out.WriteLine(line);
        obj.AddComponent<TvView>();
        using var signals = QuitSignals.Hook(host);
        // The receiver has no panels: only key, wait, shot and quit steps can be done.
        host.Scene.Create("StepScript").AddComponent<StepScript>().Steps = steps;
        return host.Run();
    }

    private static int RunHeadless(double seconds)
    {
        using var host = new HeadlessHost();
        var obj = host.Scene.Create("NetServer");
        var server = obj.AddComponent<NetServer>();
        var receiver = obj.AddComponent<TvReceiver>();
        receiver.Line += line => Console.Out.WriteLine(line);
        using var signals = QuitSignals.Hook(host);
        host.Step();
        if (server.UdpEndPoint == null || server.Port == 0)
        {
            host.RaiseQuit();
            return 1;
        }
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!host.QuitRequested && (seconds <= 0 || clock.Elapsed.TotalSeconds < seconds))
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Step((float)(now - last));
            last = now;
            Thread.Sleep(5);
        }
        host.RaiseQuit();
        return 0;
    }
}
