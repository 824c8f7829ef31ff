using System.Globalization;
using System.Text.RegularExpressions;
using Pivra.Net;

namespace Pivra.Tests.Net;

/// <summary>`pivra tv --headless` and `pivra link` as two processes on the protocol's ports.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class CommandLineTests
{
    /// <summary>
    /// The TV and the phone share an address of their own: the protocol's ports are machine-wide and bound with
    /// address reuse, so a TV of another run on the same address would take a share of the datagrams. The TV runs
    /// until it has counted every joints message the phone reports sent (or a bound passes), then gets Ctrl+C.
    /// </summary>
    [Fact]
    public void Link_against_the_headless_tv_comes_up_and_every_joints_message_arrives()
    {
        string address = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
        using var tv = new PivraProcess("tv", "--headless", "--seconds", "60", "--address", address);
        int tvCode;
        try
        {
            Assert.True(tv.TryTakeLine(TimeSpan.FromSeconds(20), out var listening));
            Assert.Equal($"listening udp {address}:20000 tcp {address}:20002", listening);
            var (linkCode, linkOut, _) = PivraProcess.Run(["link", "--seconds", "2", "--address", address], seconds: 30);

            Assert.Equal(0, linkCode);
            Assert.Contains("event Connect UDP", linkOut);
            var summary = linkOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
            Assert.StartsWith($"link udp {address}: connected after ", summary);
            int sent = int.Parse(summary.Split(", ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
            // 30 a second from the first at 0 s to the last at 2 s: at most 61, and a stall under load may cut the tail.
            Assert.InRange(sent, 30, 61);

            // The TV counts once a second: wait (bounded) for the count to reach what was sent, and no further.
            int joints = -1;
            Wait.Until(left =>
            {
                if (tv.TryTakeLine(left, out var line) && line.StartsWith($"rate {address} udp ", StringComparison.Ordinal))
                    joints = int.Parse(Regex.Match(line, @", (\d+) joints").Groups[1].Value, CultureInfo.InvariantCulture);
                return joints >= sent;
            }, 10);
            Assert.Equal(sent, joints);
        }
        finally
        {
            tv.Signal("INT");
            tvCode = tv.Finish(20);
        }
        Assert.Equal(0, tvCode);
    }

    [Fact]
    public void Link_without_a_TV_fails_with_exit_code_1()
    {
        var (code, output, _) = PivraProcess.Run(["link", "--seconds", "1", "--tcp", "127.0.0.1:1"], seconds: 20);
        Assert.Equal(1, code);
        Assert.Contains("not connected", output);
    }

    /// <summary>
    /// A TV that answers once and then stops reading and answering (a cut that outlasts the 8-second rule): the check
    /// reports the link lost 8 s after that answer (its own two stamps, each taken a frame after the fact), says so in its summary, and ends with 1, the link being down.
    /// </summary>
    [Fact]
    public void Link_over_TCP_to_a_TV_that_falls_silent_reports_the_loss_and_fails_with_exit_code_1()
    {
        string tvAddress = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
        using var tv = new TcpPeer(tvAddress);
        string phoneAddress = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
        using var link = new PivraProcess("link", "--tcp", $"{tvAddress}:{tv.Port}", "--seconds", "30", "--address", phoneAddress);
        Assert.Contains(MsgHeader.TcpPhone, tv.Read(10));
        tv.Write(MsgHeader.TcpTV);
        int code = link.Finish(30);

        Assert.Equal(1, code);
        var summary = link.Lines[^1];
        var figures = Regex.Match(summary, @"^link tcp [\d.]+: connected after (\d+\.\d+) s, link lost at (\d+\.\d+) s: no reply for 8 s, ");
        Assert.True(figures.Success, summary);
        double silent = double.Parse(figures.Groups[2].Value, CultureInfo.InvariantCulture) - double.Parse(figures.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(silent, 7.5, 10);
    }

    /// <summary>
    /// Bad settings end with 2 and one line naming what is wrong, before any linking; the command line wins over the
    /// environment (then no TV: 1, and no such line). The environment holds none of the device settings but the
    /// given NAME=VALUE ones.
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
    [InlineData("PIVRA_PHONE_MASK=255.255.256.0", "", 2, "'255.255.256.0' is not a subnet mask")]
    [InlineData("", "--mask 24", 2, "'24' is not a subnet mask")]
    [InlineData("PIVRA_HOST=ios PIVRA_PHONE_ADDRESS=not-an-address", "--host desktop --address 127.0.0.1 --tcp 127.0.0.1:1", 1, null)]
    public void Settings_from_options_and_environment_are_checked(string environment, string options, int code, string? message)
    {
        var settings = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(pair => pair[..pair.IndexOf('=')], pair => (string?)pair[(pair.IndexOf('=') + 1)..]);
        var (exit, _, errors) = PivraProcess.Run(["link", "--seconds", "1", .. options.Split(' ', StringSplitOptions.RemoveEmptyEntries)], settings, 20);
        Assert.Equal(code, exit);
        var settingLines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("[error] pivra link: ", StringComparison.Ordinal)).ToList();
        if (message == null) Assert.Empty(settingLines);
        else Assert.Contains(message, Assert.Single(settingLines));
    }

    /// <summary>A run time that cannot be streamed for ends with 2 and one line, before any linking.</summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void A_run_time_that_is_not_above_zero_is_refused(string seconds)
    {
        var (exit, _, errors) = PivraProcess.Run(["link", "--seconds", seconds], seconds: 20);
        Assert.Equal(2, exit);
        Assert.Contains($"[error] pivra link: --seconds wants a number of seconds above 0, not {seconds}", errors);
    }
}
