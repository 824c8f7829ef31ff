using System.Diagnostics;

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

    private static (int Code, string Out) Finish(Process p, double seconds)
    {
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(true);
            return (-1, "");
        }
        return (p.ExitCode, output.Result);
    }

    [Fact]
    public void Link_against_the_headless_tv_comes_up_and_every_joints_message_arrives()
    {
        using var tv = Pivra("tv", "--headless", "--seconds", "6");
        Assert.Equal("listening udp 127.0.0.1:20000 tcp 127.0.0.1:20002", tv.StandardOutput.ReadLine());
        using var link = Pivra("link", "--seconds", "2");
        var (linkCode, linkOut) = Finish(link, 20);
        var (tvCode, tvOut) = Finish(tv, 20);

        Assert.Equal(0, linkCode);
        Assert.Equal(0, tvCode);
        var summary = linkOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.StartsWith("link udp 127.0.0.1: connected after ", summary);
        int sent = int.Parse(summary.Split(", ")[1].Split(' ')[0]);
        Assert.InRange(sent, 55, 65);
        Assert.Contains($", {sent} joints", tvOut.Split('\n').Last(l => l.StartsWith("rate 127.0.0.1 udp")));
        Assert.Contains("event Connect UDP", linkOut);
    }

    [Fact]
    public void Link_without_a_TV_fails_with_exit_code_1()
    {
        using var link = Pivra("link", "--seconds", "1", "--tcp", "127.0.0.1:1");
        var (code, output) = Finish(link, 20);
        Assert.Equal(1, code);
        Assert.Contains("not connected", output);
    }

    /// <summary>Bad settings end with 2 before any linking; the command line wins over the environment (then no TV: 1).</summary>
    [Theory]
    [InlineData("", "--tcp nohostport", 2)]
    [InlineData("", "--address not-an-address", 2)]
    [InlineData("", "--host ios", 2)]
    [InlineData("PIVRA_HOST=ios", "", 2)]
    [InlineData("PIVRA_PHONE_ADDRESS=not-an-address", "", 2)]
    [InlineData("PIVRA_PHONE_MASK=255.255.256.0", "", 2)]
    [InlineData("PIVRA_HOST=ios PIVRA_PHONE_ADDRESS=not-an-address", "--host desktop --address 127.0.0.1 --tcp 127.0.0.1:1", 1)]
    public void Settings_from_options_and_environment_are_checked(string environment, string options, int code)
    {
        using var link = PivraWith(environment, ["link", "--seconds", "1", .. options.Split(' ', StringSplitOptions.RemoveEmptyEntries)]);
        Assert.Equal(code, Finish(link, 20).Code);
    }
}
