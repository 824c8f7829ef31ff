using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Pivra.Tests.EndToEnd;

/// <summary>`pivra demo`: the app and the receiver as two processes, ended together by a signal to the demo, the receiver through its own quit.</summary>
public sealed partial class DemoTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivra-demo-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private const int SIGTERM = 15, SIGKILL = 9;

    [GeneratedRegex(@"TV receiver started \(process (\d+)\)")]
    private static partial Regex ReceiverLine();

    /// <summary>An address or setting the demo cannot take ends it with one line and no receiver, before any window.</summary>
    [Theory]
    [InlineData("", "--address 127.1", 1, "--address must be an IPv4 loopback address (127.x.x.x), not '127.1'")]
    [InlineData("", "--address 0x7f.0.0.1", 1, "--address must be an IPv4 loopback address (127.x.x.x), not '0x7f.0.0.1'")]
    [InlineData("PIVRA_PHONE_MASK=24", "", 2, "pivra demo: '24' is not a subnet mask")]
    public void An_address_or_setting_the_demo_cannot_take_is_refused_in_one_line(string environment, string options, int code, string message)
    {
        var settings = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(pair => pair[..pair.IndexOf('=')], pair => (string?)pair[(pair.IndexOf('=') + 1)..]);
        var (exit, output, errors) = PivraProcess.Run(["demo", .. options.Split(' ', StringSplitOptions.RemoveEmptyEntries)], settings, 20);
        Assert.Equal(code, exit);
        Assert.Contains(message, output + errors);
        Assert.DoesNotContain("Unhandled exception", output + errors);
        Assert.DoesNotContain("TV receiver started", output + errors);
    }

    /// <summary>
    /// A SIGTERM ends the demo and then the receiver through their own quits; a demo killed outright still takes the
    /// receiver with it.
    /// </summary>
    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGKILL)]
    public void Connect_in_the_demo_streams_joints_to_its_receiver_and_a_signal_to_the_demo_ends_both_and_frees_their_ports(int signal)
    {
        // A loopback address of its own: the receiver takes the protocol's ports there.
        string address = $"127.{Random.Shared.Next(200, 255)}.{Random.Shared.Next(0, 256)}.1";
        using var demo = new PivraProcess(null, ["demo", "--address", address, "--camera", SampleVideo, "--do", "wait:1", "--do", "press:btn_connect"],
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir });
        IReadOnlyList<string> Lines() => [.. demo.Lines, .. demo.ErrorLines];
        Process? tv = null;
        try
        {
            // The receiver shares the demo's output: its note of the first joints message closes the loop.
            string joints = $"receive {address} ovamo.joints";
            Wait.Until(() => Lines().Any(l => l.StartsWith(joints, StringComparison.Ordinal)), 90);
            Assert.True(Lines().Any(l => l.StartsWith(joints, StringComparison.Ordinal)), string.Join("\n", Lines()));
            Assert.Contains(Lines(), l => l.StartsWith("listening udp " + address, StringComparison.Ordinal));
            Assert.Contains(Lines(), l => l.StartsWith($"phone {address} udp joined", StringComparison.Ordinal));
            var match = Lines().Select(l => ReceiverLine().Match(l)).FirstOrDefault(m => m.Success);
            Assert.True(match != null, string.Join("\n", Lines()));
            tv = Process.GetProcessById(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));

            Assert.Equal(0, Kill(demo.Process.Id, signal));
            Assert.True(demo.Process.WaitForExit(TimeSpan.FromSeconds(20)), "the demo did not end");
            Assert.True(tv.WaitForExit(TimeSpan.FromSeconds(10)), "the receiver outlived the demo");
            if (signal == SIGTERM)
            {
                Assert.Equal(0, demo.Process.ExitCode);
                // The receiver went through its own quit, not a kill.
                Assert.Contains(Lines(), l => l.Contains("pivra demo: TV receiver ended (exit code 0)", StringComparison.Ordinal));
            }
            // Nothing holds the receiver's ports any more: both can be taken again at once.
            var ip = IPAddress.Parse(address);
            using (var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)) udp.Bind(new IPEndPoint(ip, Pivra.Net.NetProtocol.TVPort));
            var tcp = new TcpListener(ip, Pivra.Net.NetProtocol.TcpPorts[0]);
            tcp.Start();
            tcp.Stop();
        }
        finally
        {
            demo.Kill();
            if (tv is { HasExited: false }) tv.Kill(true);
        }
    }

    /// <summary>
    /// The receiver's window closed (its normal quit, which a SIGTERM to it starts as the window's close button does)
    /// ends the demo: the app does not go on streaming to nothing.
    /// </summary>
    [Fact]
    public void The_receiver_ending_ends_the_demo()
    {
        string address = $"127.{Random.Shared.Next(200, 255)}.{Random.Shared.Next(0, 256)}.1";
        using var demo = new PivraProcess(null, ["demo", "--address", address, "--camera", SampleVideo],
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir });
        IReadOnlyList<string> Lines() => [.. demo.Lines, .. demo.ErrorLines];
        Process? tv = null;
        try
        {
            Wait.Until(() => Lines().Any(l => l.StartsWith("listening udp " + address, StringComparison.Ordinal)), 60);
            var match = Lines().Select(l => ReceiverLine().Match(l)).FirstOrDefault(m => m.Success);
            Assert.True(match != null && Lines().Any(l => l.StartsWith("listening udp " + address, StringComparison.Ordinal)), string.Join("\n", Lines()));
            tv = Process.GetProcessById(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));

            Assert.Equal(0, Kill(tv.Id, SIGTERM));
            Assert.True(tv.WaitForExit(TimeSpan.FromSeconds(10)), "the receiver did not quit");
            Assert.True(demo.Process.WaitForExit(TimeSpan.FromSeconds(20)), "the app outlived its receiver\n" + string.Join("\n", Lines()));
            Assert.Equal(0, demo.Process.ExitCode);
            Assert.Contains(Lines(), l => l.Contains("pivra demo: TV receiver ended (exit code 0)", StringComparison.Ordinal));
        }
        finally
        {
            demo.Kill();
            if (tv is { HasExited: false }) tv.Kill(true);
        }
    }

    private const string SampleVideo = Pivra.Cli.CaptureOptions.SampleVideo;
}
