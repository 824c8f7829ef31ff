using System.Diagnostics;
using System.Text.Json;
using Pivra.Engine.Resources;

namespace Pivra.Tests.Capture;

/// <summary>
/// <c>pivra pose</c>: pictures whose names FFmpeg would misread as an option or another protocol, a folder named as a
/// picture, and the part of each picture the detector's frame shows.
/// </summary>
public sealed class PoseCommandTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("pivra-pose-");

    public void Dispose() => folder.Delete(true);

    [Theory]
    [InlineData("-messi.jpg")]
    [InlineData("a:b.jpg")]
    public void Pictures_with_names_FFmpeg_would_misread_are_found_by_name(string name)
    {
        File.Copy("/usr/share/doc/opencv-doc/examples/data/messi5.jpg", Path.Combine(folder.FullName, name));
        // The folder is the working directory, so the bare name reaches the command with no path
        // in front; "--" keeps "-messi.jpg" from being read as an option.
        using var pose = new PivraProcess(folder.FullName, ["pose", "--", name]);
        Assert.Equal(0, pose.Finish(60));
        var line = Assert.Single(pose.Lines);
        Assert.StartsWith($$"""{"image":"{{name}}",""", line);
        Assert.Contains("\"score\":", line);
    }

    [Fact]
    public void A_folder_is_refused_as_a_folder()
    {
        using var pose = new PivraProcess(folder.FullName, ["pose", "."]);
        Assert.Equal(1, pose.Finish(60));
        Assert.Empty(pose.Lines);
        Assert.Equal("pivra pose: .: a folder, not a picture", Assert.Single(pose.ErrorLines));
    }

    // A wide picture, black on its left half, loses its sides; a narrow white one is centred on black. The frame's
    // columns say which part of the picture it shows, and the JSON must say the same.
    [Theory]
    [InlineData("color=c=white:s=720x640,drawbox=x=0:y=0:w=360:h=640:color=black:t=fill", 720, 640, 180, 360, 640, new[] { 90, 270 }, new[] { false, true })]
    [InlineData("color=c=white:s=100x400", 100, 400, -62.5, 225, 400, new[] { 50, 180, 310 }, new[] { false, true, false })]
    public void The_line_gives_the_part_of_the_picture_the_frame_shows(string picture, int width, int height, double x, double usedWidth, double usedHeight,
        int[] columns, bool[] white)
    {
        var file = Path.Combine(folder.FullName, "picture.png");
        using (var make = Process.Start("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", picture, "-frames:v", "1", file])!) make.WaitForExit(30000);
        var overlay = Path.Combine(folder.FullName, "frame.png");
        using var pose = new PivraProcess(folder.FullName, ["pose", file, "--overlay", overlay]);
        Assert.Equal(0, pose.Finish(60));

        using var line = JsonDocument.Parse(Assert.Single(pose.Lines));
        var root = line.RootElement;
        Assert.Equal((width, height), (root.GetProperty("picture").GetProperty("width").GetInt32(), root.GetProperty("picture").GetProperty("height").GetInt32()));
        var used = root.GetProperty("used");
        Assert.Equal((x, 0.0, usedWidth, usedHeight),
            (used.GetProperty("x").GetDouble(), used.GetProperty("y").GetDouble(), used.GetProperty("width").GetDouble(), used.GetProperty("height").GetDouble()));
        var (frameWidth, _, rgba) = PngDecoder.Decode(File.ReadAllBytes(overlay));
        for (int i = 0; i < columns.Length; i++)
            Assert.Equal(white[i], rgba[(320 * frameWidth + columns[i]) * 4] > 128);
    }
}
