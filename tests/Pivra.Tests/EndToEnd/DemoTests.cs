using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Pivra.Tests.EndToEnd;

/// <summary>`pivra demo`: the app and the receiver as two processes, ended together by a signal to the demo.</summary>
public sealed partial class DemoTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivra-demo-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private const int SIGTERM = 15;

    [GeneratedRegex(@"TV receiver started \(process (\d+)\)")]
    private static partial Regex ReceiverLine();

    [Fact]
    public void A_SIGTERM_to_the_demo_ends_the_app_and_the_receiver()
    {
        // A loopback address of its own: the receiver takes the protocol's ports there.
        string address = $"127.{Random.Shared.Next(200, 255)}.{Random.Shared.Next(0, 256)}.1";
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "pivra.dll"), "demo", "--address", address,
                     "--camera", "/usr/share/doc/opencv-doc/examples/data/messi5.jpg" })
            start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dir;
        var lines = new ConcurrentQueue<string>();
        using var demo = Process.Start(start)!;
        demo.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        demo.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        demo.BeginOutputReadLine();
        demo.BeginErrorReadLine();
        Process? tv = null;
        try
        {
            // Up when the receiver listens and the app's main screen has sent its first discovery.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !(lines.Any(l => l.StartsWith("listening udp " + address, StringComparison.Ordinal)) && lines.Contains("call broadcast")))
                Thread.Sleep(50);
            var match = lines.Select(l => ReceiverLine().Match(l)).FirstOrDefault(m => m.Success);
            Assert.True(match != null, string.Join("\n", lines));
            tv = Process.GetProcessById(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Contains(lines, l => l.StartsWith("listening udp " + address, StringComparison.Ordinal));

            Assert.Equal(0, Kill(demo.Id, SIGTERM));
            Assert.True(demo.WaitForExit(TimeSpan.FromSeconds(20)), "the demo did not end");
            Assert.True(tv.WaitForExit(TimeSpan.FromSeconds(10)), "the receiver outlived the demo");
            Assert.Equal(0, demo.ExitCode);
        }
        finally
        {
            if (!demo.HasExited) demo.Kill(true);
            if (tv is { HasExited: false }) tv.Kill(true);
        }
    }
}
