using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pivra.Tests.Net;

/// <summary>`pivra tv --headless` and `pivra link` as two processes on the protocol's ports.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class CommandLineTests
{
    private static Process Pivra(params string[] args) => PivraWith("", args);

    /// <summary>Starts pivra with none of the device settings in its environment but the given NAME=VALUE ones.</summary>
    private static Process PivraWith(string environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pivra.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var name in new[] { "PIVRA_PHONE_ADDRESS", "PIVRA_PHONE_MASK", "PIVRA_HOST" }) start.Environment.Remove(name);
        foreach (var pair in environment.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            start.Environment[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        return Process.Start(start)!;
    }

    private static (int Code, string Out, string Err) Finish(Process p, double seconds)
    {
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(true);
            return (-1, "", "");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// The TV and the phone share an address of their own: the protocol's ports are machine-wide and bound with
    /// address reuse, so a TV of another run on the same address would take a share of the datagrams. The TV runs
    /// until it has counted every joints message the phone reports sent (or a bound passes), then gets Ctrl+C.
    /// </summary>
    [Fact]
    public void Link_against_the_headless_tv_comes_up_and_every_joints_message_arrives()
    {
        string address = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
        using var tv = Pivra("tv", "--headless", "--seconds", "60", "--address", address);
        using var tvLines = new BlockingCollection<string>();
        tv.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) tvLines.Add(e.Data);
        };
        tv.ErrorDataReceived += (_, _) => { };
        tv.BeginOutputReadLine();
        tv.BeginErrorReadLine();
        try
        {
            Assert.True(tvLines.TryTake(out var listening, TimeSpan.FromSeconds(20)));
            Assert.Equal($"listening udp {address}:20000 tcp {address}:20002", listening);
            using var link = Pivra("link", "--seconds", "2", "--address", address);
            var (linkCode, linkOut, _) = Finish(link, 30);

            Assert.Equal(0, linkCode);
            Assert.Contains("event Connect UDP", linkOut);
            var summary = linkOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
            Assert.StartsWith($"link udp {address}: connected after ", summary);
            int sent = int.Parse(summary.Split(", ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
            // 30 a second from the first at 0 s to the last at 2 s: at most 61, and a stall under load may cut the tail.
            Assert.InRange(sent, 30, 61);

            // The TV counts once a second: wait (bounded) for the count to reach what was sent, and no further.
            int joints = -1;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (joints < sent && tvLines.TryTake(out var line, Remaining(deadline)))
                if (line.StartsWith($"rate {address} udp ", StringComparison.Ordinal))
                    joints = int.Parse(Regex.Match(line, @", (\d+) joints").Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.Equal(sent, joints);
        }
        finally
        {
            using var interrupt = Process.Start("kill", ["-INT", tv.Id.ToString(CultureInfo.InvariantCulture)]);
            interrupt.WaitForExit(5000);
            if (!tv.WaitForExit(TimeSpan.FromSeconds(20))) tv.Kill(true);
        }
        Assert.Equal(0, tv.ExitCode);
    }

    private static TimeSpan Remaining(DateTime deadline) =>
        deadline > DateTime.UtcNow ? deadline - DateTime.UtcNow : TimeSpan.Zero;

    [Fact]
    public void Link_without_a_TV_fails_with_exit_code_1()
    {
        using var link = Pivra("link", "--seconds", "1", "--tcp", "127.0.0.1:1");
        var (code, output, _) = Finish(link, 20);
        Assert.Equal(1, code);
        Assert.Contains("not connected", output);
    }

    /// <summary>
    /// Bad settings end with 2 and one line naming what is wrong, before any linking; the command line wins over the
    /// environment (then no TV: 1, and no such line).
    /// </summary>
    [Theory]
    [InlineData("", "--tcp nohostport", 2, "--tcp wants HOST:PORT, not 'nohostport'")]
    [InlineData("", "--address not-an-address", 2, "'not-an-address' is not an IPv4 address")]
    [InlineData("", "--tcp 0x7f.1:20002", 2, "--tcp wants a dotted IPv4 HOST (like 127.0.0.1), not '0x7f.1'")]
    [InlineData("", "--address ::1", 2, "'::1' is not an IPv4 address")]
    [InlineData("", "--address 10.1", 2, "'10.1' is not an IPv4 address")]
    [InlineData("", "--address 0x7f.1", 2, "'0x7f.1' is not an IPv4 address")]
    [InlineData("", "--host ios", 2, "unknown host 'ios'")]
    [InlineData("PIVRA_HOST=ios", "", 2, "unknown host 'ios'")]
    [InlineData("PIVRA_PHONE_ADDRESS=not-an-address", "", 2, "'not-an-address' is not an IPv4 address")]
    [InlineData("PIVRA_PHONE_MASK=255.255.256.0", "", 2, "part 256")]
    [InlineData("PIVRA_HOST=ios PIVRA_PHONE_ADDRESS=not-an-address", "--host desktop --address 127.0.0.1 --tcp 127.0.0.1:1", 1, null)]
    public void Settings_from_options_and_environment_are_checked(string environment, string options, int code, string? message)
    {
        using var link = PivraWith(environment, ["link", "--seconds", "1", .. options.Split(' ', StringSplitOptions.RemoveEmptyEntries)]);
        var (exit, _, errors) = Finish(link, 20);
        Assert.Equal(code, exit);
        var settingLines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("[error] pivra link: ", StringComparison.Ordinal)).ToList();
        if (message == null) Assert.Empty(settingLines);
        else Assert.Contains(message, Assert.Single(settingLines));
    }
}
