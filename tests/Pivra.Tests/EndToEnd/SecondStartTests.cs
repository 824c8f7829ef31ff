/*
 * Runs the real program against a UDP port that is already taken on one loopback address, then
 * checks its exit code and error text. Each test first sets up a holder, either a child process or
 * a socket bound in the test itself, and only then makes the second start. That order matters, so
 * the tests with a child holder wait for its output to show it is up. xUnit builds a new instance
 * for each case, which gives each its own random address and data folder.
 */
using System.Net;
using Pivra.Net;

namespace Pivra.Tests.EndToEnd;

/// <summary>
/// A second start on an address whose protocol port another Pivra holds: one line naming the address and port, exit 2,
/// and the first keeps its link. Each test takes a loopback address of its own.
/// </summary>
public sealed class SecondStartTests : IDisposable
{
    /// <summary>
    /// The upper bounds are exclusive: the second number is 100 to 199, clear of the 200 to 254
    /// where FailurePathTests needs no TV to answer.
    /// </summary>
    private readonly string address = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
    private readonly string dir = Directory.CreateTempSubdirectory("pivra-second-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string Refusal(string command, int port, string holder) =>
        $"[error] {command}: {address}:{port} (UDP) is already in use, most likely by {holder} on this address: stop it, or give this one another --address";

    /// <summary>
    /// Dropping empty pieces removes only what line ends leave behind, so a second line of text
    /// fails the comparison.
    /// </summary>
    private static void AssertOneLine(string expected, string errors) =>
        Assert.Equal([expected], errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));

    private PivraProcess StartTv()
    {
        // The caller disposes the process; the 60 seconds let it outlive the runs made against it.
        var tv = new PivraProcess("tv", "--headless", "--seconds", "60", "--address", address);
        Assert.True(tv.TryTakeLine(TimeSpan.FromSeconds(20), out var listening));
        Assert.StartsWith($"listening udp {address}:20000 ", listening);
        return tv;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_receiver_on_the_address_is_refused_and_the_first_still_links(bool headless)
    {
        using var first = StartTv();
        var (code, _, errors) = PivraProcess.Run(["tv", .. headless ? new[] { "--headless" } : [], "--seconds", "5", "--address", address], seconds: 30);
        Assert.Equal(2, code);
        AssertOneLine(Refusal("pivra tv", NetProtocol.TVPort, HeldPort.TvHolder), errors);

        // A phone that links now shows that the first receiver still answers after the refusal.
        var (linkCode, linkOut, _) = PivraProcess.Run(["link", "--seconds", "1", "--address", address], seconds: 30);
        Assert.Equal(0, linkCode);
        Assert.Contains($"link udp {address}: connected after ", linkOut);
    }

    [Fact]
    public void A_second_phone_on_the_address_is_refused_and_the_first_keeps_its_link()
    {
        using var tv = StartTv();
        // This run has to outlast the second start, or the port would be free again.
        using var phone = new PivraProcess("link", "--seconds", "4", "--address", address);
        Assert.True(phone.WaitForLine(l => l.Contains("event Connect UDP", StringComparison.Ordinal), 20), "the first phone did not link");

        var (code, _, errors) = PivraProcess.Run(["link", "--seconds", "1", "--address", address], seconds: 30);
        Assert.Equal(2, code);
        AssertOneLine(Refusal("pivra link", NetProtocol.PhonePort, HeldPort.PhoneHolder), errors);

        Assert.Equal(0, phone.Finish(30));
        var summary = phone.Lines[^1];
        Assert.StartsWith($"link udp {address}: connected after ", summary);
        Assert.DoesNotContain(phone.Lines, l => l.Contains("event DisConnect", StringComparison.Ordinal));
    }

    /// <summary>The app's window on a held phone port: the dialog over the main screen, whose one button quits with 2.</summary>
    [Fact]
    public void The_app_window_on_a_held_phone_port_shows_a_dialog_and_quits_with_2()
    {
        using var holder = UdpSockets.Create();
        holder.Bind(new IPEndPoint(IPAddress.Parse(address), NetProtocol.PhonePort));
        // Without the dialog the press could not be done, and the run would end with 3 instead of
        // 2.
        var (code, _, errors) = PivraProcess.Run(["--address", address, "--do", "wait:0.3", "--do", "press:bg/btn_center"],
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir }, 60);
        Assert.True(code == 2, errors);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("[error]", StringComparison.Ordinal));
        // Refusal does not fit here, as the window's line has no command name before the address.
        Assert.Equal([$"[error] {address}:{NetProtocol.PhonePort} (UDP) is already in use, most likely by {HeldPort.PhoneHolder} on this address: stop it, or give this one another --address"], lines);
    }

    [Theory]
    [InlineData(NetProtocol.TVPort, HeldPort.TvHolder)]
    [InlineData(NetProtocol.PhonePort, HeldPort.PhoneHolder)]
    public void A_demo_on_an_address_whose_port_is_held_is_refused_before_any_window(int port, string holder)
    {
        using var socket = UdpSockets.Create();
        socket.Bind(new IPEndPoint(IPAddress.Parse(address), port));
        var (code, output, errors) = PivraProcess.Run(["demo", "--address", address, "--do", "quit"], seconds: 30);
        Assert.Equal(2, code);
        AssertOneLine(Refusal("pivra demo", port, holder), errors);
        // With only the phone port held, this shows that the port is checked before the receiver
        // starts.
        Assert.DoesNotContain("TV receiver started", output + errors);
    }
}
