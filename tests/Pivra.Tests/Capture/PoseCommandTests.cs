/*
 * Runs the pose command as a separate process inside a temporary folder and checks its exit code
 * and its single JSON line.
 */
namespace Pivra.Tests.Capture;

/// <summary><c>pivra pose</c> on pictures whose names FFmpeg would misread as an option or another protocol.</summary>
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
}
