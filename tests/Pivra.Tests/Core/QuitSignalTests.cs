using System.Globalization;

namespace Pivra.Tests.Core;

/// <summary>SIGTERM and SIGINT end pivra's commands through their normal quit, and leave none of their helpers running.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class QuitSignalTests
{
    private static string OwnAddress() =>
        $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void The_headless_tv_quits_normally_on_a_signal(string signal)
    {
        using var tv = new PivraProcess("tv", "--headless", "--address", OwnAddress());
        Assert.True(tv.WaitForLine(l => l.StartsWith("listening ", StringComparison.Ordinal), 20), "the TV never listened");
        tv.Signal(signal);
        Assert.True(tv.Process.WaitForExit(TimeSpan.FromSeconds(10)), "the TV did not end");
        Assert.Equal(0, tv.Process.ExitCode);
    }

    /// <summary>The camera link's summary is printed after its window's quit, so it shows the quit ran; the camera's FFmpeg ends with it.</summary>
    [Fact]
    public void The_camera_link_quits_normally_on_SIGTERM_and_its_camera_process_ends()
    {
        var folder = Directory.CreateTempSubdirectory("pivra-quit-");
        try
        {
            // A video of a frame every 30 s: its FFmpeg waits for the next frame, so only the link's quit ends it. (A
            // still picture's FFmpeg ends by itself after one frame, and one that lost its reader ends at its next frame.)
            string clip = Path.Combine(folder.FullName, "person.mp4");
            Ffmpeg.Run("-loop", "1", "-framerate", "1/30", "-i", "/usr/share/doc/opencv-doc/examples/data/messi5.jpg",
                "-frames:v", "2", "-c:v", "libx264", "-pix_fmt", "yuv420p", clip);
            using var link = new PivraProcess("link", "--camera", clip, "--seconds", "120", "--address", OwnAddress());
            List<int> Camera() => ProcessesNaming(clip).FindAll(pid => pid != link.Process.Id);
            Assert.True(Wait.Until(() => Camera().Count > 0, 30, ScanPause), "the camera never started");
            Thread.Sleep(1000);
            Assert.NotEmpty(Camera());
            link.Signal("TERM");
            Assert.True(link.Process.WaitForExit(TimeSpan.FromSeconds(20)), "the link did not end");
            Assert.Contains(link.Lines, l => l.StartsWith("camera person.mp4: ", StringComparison.Ordinal));
            Assert.True(Wait.Until(() => Camera().Count == 0, 5, ScanPause), "left running: " + string.Join(", ", Camera()));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    // Each check reads every process's command line: not more often than this.
    private static void ScanPause() => Thread.Sleep(50);

    // Processes whose command line names the path (the camera's FFmpeg reads the picture by name).
    private static List<int> ProcessesNaming(string path)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(path, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return found;
    }
}
