/*
 * Runs the camera command in-process and checks its exit code, its printed text and the picture it
 * writes. The constructor points device lookup at an empty temporary folder and sends both console
 * streams into one writer, and Dispose undoes this, as both are process-wide. The sample media and
 * the ffprobe tool must be present on the machine.
 */
using System.Diagnostics;
using Pivra.Cli;
using Pivra.Engine.Media;

namespace Pivra.Tests.Capture;

[Collection(MainThreadCollection.Name)]
public sealed class CameraCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pivra-cmd-").FullName;
    private readonly StringWriter output = new();
    private readonly TextWriter oldOut = Console.Out;
    private readonly TextWriter oldError = Console.Error;

    public CameraCommandTests()
    {
        CameraDevices.DeviceFolder = folder;
        CameraDevices.ClearVirtual();
        // Both streams share one writer, so a message is found whichever stream it went to.
        Console.SetOut(output);
        Console.SetError(output);
    }

    public void Dispose()
    {
        Console.SetOut(oldOut);
        Console.SetError(oldError);
        CameraDevices.DeviceFolder = "/dev";
        CameraDevices.Preferred = null;
        CameraDevices.ClearVirtual();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void ASnapshotOfAVideoCameraIsAPngOfItsFrame()
    {
        var png = Path.Combine(folder, "cam.png");

        int code = Run("--snapshot", png, "--camera", "/usr/share/doc/opencv-doc/examples/data/vtest.avi");

        Assert.Equal(0, code);
        Assert.Contains("saved a 768x576 frame of \"vtest.avi\"", output.ToString());
        Assert.Equal("png,768,576", Probe(png));
    }

    /// <summary>
    /// An unknown name is a usage error with code 2. A source that exists but yields no frame, or
    /// having no device at all, gives code 1.
    /// </summary>
    [Theory]
    [InlineData("no such camera", 2, "no camera or file named")]
    [InlineData("not a picture", 1, "no frame from")]
    [InlineData("no devices", 1, "no camera devices")]
    public void ASnapshotWithoutAUsableCameraFailsAndWritesNothing(string kind, int expected, string message)
    {
        var png = Path.Combine(folder, "cam.png");
        var notes = Path.Combine(folder, "notes.txt");
        File.WriteAllText(notes, "text");
        string[] args = kind switch
        {
            "no such camera" => ["--snapshot", png, "--camera", "nothing"],
            "not a picture" => ["--snapshot", png, "--camera", notes],
            _ => ["--snapshot", png],
        };

        Assert.Equal(expected, Run(args));

        Assert.Contains(message, output.ToString());
        Assert.False(File.Exists(png));
    }

    [Fact]
    public void TheListNamesEachDeviceWithItsKindAndFacing()
    {
        // An empty file with a device node's name is enough to be listed as a webcam, and its path
        // serves as its name.
        File.WriteAllText(Path.Combine(folder, "video0"), "");

        Assert.Equal(0, Run("--list", "--camera", "/usr/share/doc/opencv-doc/examples/data/messi5.jpg"));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The camera given by option comes before the devices found in the folder.
        Assert.Equal("messi5.jpg\tStillImage\tfront-facing\t/usr/share/doc/opencv-doc/examples/data/messi5.jpg", lines[0]);
        Assert.StartsWith(Path.Combine(folder, "video0") + "\tWebcam\tfront-facing", lines[1]);
    }

    private static int Run(params string[] args) => CameraCommand.Create().Parse(args).Invoke();

    private static string Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
        foreach (var a in (string[])["-v", "error", "-show_entries", "stream=codec_name,width,height", "-of", "csv=p=0", path])
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Output is read to the end before waiting, since a child blocked on a full pipe would
        // never exit.
        var text = p.StandardOutput.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(10_000));
        return text;
    }
}
