using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Pivra.Net;
using Pivra.Tests.Capture;
using Pivra.Tv;

namespace Pivra.Tests.EndToEnd;

/// <summary>
/// Connect by QR code, the whole way, in the app's own window (under the test run's virtual screen): a TV receiver
/// with its TCP port; the app with a photo-like picture of that receiver's QR code as its back camera and two people
/// as its front camera; the main screen's scan button pressed by a scripted step.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed partial class QrConnectTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivra-qr-e2e-").FullName;
    private readonly FrameLoopHost loop = new();

    public void Dispose()
    {
        loop.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_scanned_code_brings_a_TCP_link_one_camera_screen_and_joints_at_the_TV_it_names()
    {
        // A /24 of its own: the phone on .1, the TV on .2, on the protocol's ports.
        string subnet = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}";
        string phone = subnet + ".1", tvAddress = subnet + ".2";
        var joints = new ConcurrentQueue<string>();
        var server = TvLink.Receiver(loop.Scene, tvAddress, joints);
        loop.Step();
        try
        {
            Assert.True(server.Port > 0);
            string code = Path.Combine(dir, "tv-code.png");
            CodePhotos.Photo(CodePhotos.Code(new TvIdentity().QrText(tvAddress, server.Port))).Save(code);
            string people = Path.Combine(dir, "two-people.png");
            // Mirrored, as the webcam path mirrors it back.
            TwoPeople.Compose(TwoPeople.SideBySide + ",hflip", people);

            var (exit, output, errors) = PivraProcess.Run([
                "--address", phone, "--camera", people, "--back-camera", code,
                "--do", "wait:1", "--do", "press:btn_qrScan", "--do", "wait:8",
                // One back from the camera screen reaches the main screen only if a single camera screen was opened.
                "--do", "press:content/btn_back", "--do", "wait:0.5",
                // A step that cannot be done ends the run naming the topmost screen.
                "--do", "press:btn_not_there"],
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir }, 120, () => loop.Step());
            output += errors;

            Assert.True(exit == 3, $"exit {exit}\n{output}");
            Assert.Contains("topmost screen: MainPanel3", output);
            // One link, by TCP, to the TV the code named; no UDP link, so one "Connect" and one camera screen.
            Assert.Single(TcpConnect().Matches(output), m => m.Groups[1].Value == tvAddress);
            Assert.Single(TcpConnect().Matches(output));
            Assert.DoesNotContain("udp connect callback", output);

            var received = joints.ToArray();
            Assert.True(received.Length >= 30, $"{received.Length} joints messages\n{output}");
            Assert.Contains(server.Phones(), p => p.Ip == phone && p.Transport == NetProtType.UDP);
            // The people of the front camera: two of them, one on each half of the frame.
            var records = received.Select(TvLink.Parse).Where(r => r.num == 2).ToList();
            Assert.True(records.Count >= received.Length / 2, $"{records.Count} of {received.Length} messages with two people");
            foreach (var r in records.Take(10))
            {
                var sides = Enumerable.Range(0, 2).Select(p => Enumerable.Range(0, 14).Select(k => r.pointsArray[28 * p + 2 * k]).Where(x => x > 0).Average() < 180).ToList();
                Assert.NotEqual(sides[0], sides[1]);
            }
        }
        finally
        {
            server.Release();
        }
    }

    [Fact]
    public void The_scanned_code_of_a_TV_that_is_gone_brings_the_first_guide_page()
    {
        string subnet = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}";
        // A port that was just free at the code's address: the connect is refused.
        var probe = new TcpListener(IPAddress.Parse(subnet + ".2"), 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string code = Path.Combine(dir, "gone-tv-code.png");
        CodePhotos.Photo(CodePhotos.Code(new TvIdentity().QrText(subnet + ".2", port))).Save(code);

        var (exit, output, errors) = PivraProcess.Run([
            "--address", subnet + ".1", "--back-camera", code,
            // As long as the connecting test waits: the scan page's camera start and decode take seconds under load.
            "--do", "wait:1", "--do", "press:btn_qrScan", "--do", "wait:8",
            "--do", "press:btn_not_there"],
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir }, 60);
        output += errors;

        Assert.True(exit == 3, $"exit {exit}\n{output}");
        Assert.True(output.Contains("connection guide page 0") && output.Contains("topmost screen: StepPanel"), output);
    }

    [GeneratedRegex(@"tcp connect callback (\S+)")]
    private static partial Regex TcpConnect();
}
