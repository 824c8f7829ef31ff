using System.Diagnostics;

namespace Pivra.Tests.Net;

/// <summary>`pivra tv --headless` and `pivra link` as two processes on the protocol's ports.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class CommandLineTests
{
    private static Process Pivra(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pivra.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("PIVRA_PHONE_ADDRESS");
        start.Environment.Remove("PIVRA_HOST");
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

    [Theory]
    [InlineData("--tcp", "nohostport")]
    [InlineData("--address", "not-an-address")]
    [InlineData("--host", "ios")]
    public void Bad_options_fail_with_exit_code_2(string option, string value)
    {
        using var link = Pivra("link", "--seconds", "1", option, value);
        Assert.Equal(2, Finish(link, 20).Code);
    }
}
