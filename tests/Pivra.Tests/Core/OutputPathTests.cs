namespace Pivra.Tests.Core;

/// <summary>An output the commands cannot write is refused before any work: one line naming it and the reason, exit code 2.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class OutputPathTests : IDisposable
{
    private const string Picture = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("pivra-out-");
    private readonly string blocked;

    public OutputPathTests()
    {
        // A file where a folder should be: no one, root included, can write under it.
        var file = Path.Combine(folder.FullName, "file");
        File.WriteAllText(file, "");
        blocked = Path.Combine(file, "out.png");
    }

    public void Dispose() => folder.Delete(true);

    [Theory]
    [InlineData("pose", "IMG --overlay OUT")]
    [InlineData("camera", "--snapshot OUT --camera IMG")]
    [InlineData("pivra", "--screenshot OUT --frames 2")]
    [InlineData("pivra", "--do shot:OUT")]
    [InlineData("tv", "--screenshot OUT --frames 2")]
    [InlineData("link", "--camera IMG --screenshot OUT --seconds 1")]
    public void An_output_that_cannot_be_written_is_one_line_and_exit_code_2(string command, string options)
    {
        var args = options.Split(' ').Select(a => a.Replace("IMG", Picture).Replace("OUT", blocked)).ToList();
        if (command != "pivra") args.Insert(0, command);
        using var run = new PivraProcess([.. args]);
        Assert.Equal(2, run.Finish(60));
        var error = Assert.Single(run.ErrorLines);
        Assert.Contains("cannot write " + blocked + ": ", error);
        Assert.Empty(run.Lines);
        Assert.Empty(Directory.GetFiles(folder.FullName, "*.part", SearchOption.AllDirectories));
    }
}
