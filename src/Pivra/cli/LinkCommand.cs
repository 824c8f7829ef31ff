/*
 * Builds the command that checks a link, validating its options one after another before it hands
 * over to one of two runs. Each refusal returns early with its exit code, so the order of the
 * checks decides which error a user sees first. The host is installed from the settings before
 * anything else is looked at. With a camera source, CameraLink runs and supplies the exit code
 * itself; otherwise LinkCheck runs on a headless host, and its LinkResult gives both the summary
 * line and the exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Net;

namespace Pivra.Cli;

/// <summary><c>pivra link</c>: a headless phone-side check of the link to a TV receiver.</summary>
internal static class LinkCommand
{
    /// <summary>Makes the command.</summary>
    public static Command Create()
    {
        var seconds = new Option<double>("--seconds") { Description = "Seconds to stream test joints once a TV is selected", DefaultValueFactory = _ => 5 };
        var tcp = new Option<string?>("--tcp") { Description = "Link over TCP to HOST:PORT instead of discovering a TV; the joints go by UDP to that TV, as the app sends them" };
        var camera = new Option<string?>("--camera") { Description = "Stream the joints found in this camera (a device name, or a picture or video file) instead of test joints, in a window", HelpName = "NAME|FILE" };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --camera: save a PNG of the overlay at the end", HelpName = "FILE" };
        var stats = StatsOption.Create();
        var window = new WindowOptions(30);
        var device = new DeviceOptions();
        var command = new Command("link", "Discover or connect to a TV, stream test joints, and report the link (exit code 1 when it is not up at the end)");
        command.Add(seconds);
        command.Add(tcp);
        command.Add(camera);
        command.Add(screenshot);
        command.Add(stats);
        window.AddTo(command, withScreenshot: false, withConsole: false);
        device.AddTo(command);
        command.SetAction(result =>
        {
            if (device.Apply(AppSettings.Current) is { } error) return Fail(error);
            // The pattern also turns away NaN, for which both comparisons are false, and infinity,
            // with which LinkCheck's loop would never run out of time.
            if (result.GetValue(seconds) is not (> 0 and < double.PositiveInfinity))
                return Fail($"--seconds wants a number of seconds above 0, not {result.GetValue(seconds).ToString(CultureInfo.InvariantCulture)}");
            if (OutputCheck.Refuse("pivra link", result.GetValue(screenshot)) is { } refused) return refused;
            using var statsLines = StatsOption.Start(result, stats);
            (string, int)? target = null;
            if (result.GetValue(tcp) is { } text)
            {
                int colon = text.LastIndexOf(':');
                if (colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                    return Fail($"--tcp wants HOST:PORT, not '{text}'");
                if (!DottedIPv4.TryParse(text[..colon], out _)) return Fail($"--tcp wants a dotted IPv4 HOST (like 127.0.0.1), not '{text[..colon]}'");
                target = (text[..colon], port);
            }
            if (window.ReadSteps(result, out var stepError) is not { } steps) return Fail(stepError!);
            // Another phone on this address would lose its link to this one: refused before any linking.
            if (HeldPort.Check(new IPEndPoint(UdpSockets.ParseIPv4(new Utils().IP), NetProtocol.PhonePort), HeldPort.PhoneHolder) is { } held)
            {
                Log.Error("pivra link: " + held);
                return HeldPort.ExitCode;
            }
            if (result.GetValue(camera) is { } source)
                return target == null
                    ? new CameraLink(source, result.GetValue(seconds), result.GetValue(screenshot), Console.Out).Run(steps)
                    : Fail("--camera streams over UDP and cannot be combined with --tcp");
            if (steps.Count > 0) return Fail("--do drives the window, which only --camera opens");
            // The usings end in reverse order, so the signal hook goes before the host it was
            // given.
            using var host = new HeadlessHost();
            using var signals = QuitSignals.Hook(host);
            host.Scene.Create("MonoManager").AddComponent<MonoManager>();
            // The client and LinkCheck must share this bus: LinkCheck marks the link as up only on
            // a Connect event arriving here.
            var bus = new Messenger();
            var utils = new Utils();
            var net = new NetClient(new UDPClient(() => utils), new TCPClient(), () => bus);
            var outcome = new LinkCheck(net, bus, target, result.GetValue(seconds), Console.Out).Run(host);
            Console.Out.WriteLine(outcome.Summary());
            // A link that came up and was then lost also gives 1, since UpAtEnd needs a connect
            // and no Ending.
            return outcome.UpAtEnd ? 0 : 1;
        });
        return command;
    }

    private static int Fail(string error)
    {
        Log.Error("pivra link: " + error);
        return 2;
    }
}
