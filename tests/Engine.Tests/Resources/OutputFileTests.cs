/*
 * Checks that writing an output file is all or nothing, and that a path which cannot be written is
 * reported by name. The tests call OutputFile directly with a callback that fills the stream, and
 * through PngEncoder.Save, then look at what is left on disk. Each test works in its own temporary
 * folder, which Dispose removes.
 */
using Pivra.Engine.Resources;

namespace Pivra.Engine.Tests.Resources;

/// <summary>A file written for the user is replaced whole or not at all.</summary>
public sealed class OutputFileTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("pivra-outfile-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void A_write_that_fails_halfway_leaves_the_old_file_and_no_temporary_one()
    {
        var path = Path.Combine(folder.FullName, "picture.png");
        File.WriteAllText(path, "old picture");
        // The callback fails after 4096 bytes have gone out, so a partial file would show up here.
        // Its own exception must come through unwrapped.
        var failure = Assert.Throws<InvalidOperationException>(() => OutputFile.Write(path, stream =>
        {
            stream.Write(new byte[4096]);
            throw new InvalidOperationException("encoder broke");
        }));
        Assert.Equal("encoder broke", failure.Message);
        Assert.Equal("old picture", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder.FullName));
    }

    [Fact]
    public void A_saved_picture_replaces_the_old_one_whole()
    {
        var path = Path.Combine(folder.FullName, "sub", "picture.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old file is far longer than the new picture, so bytes left from it would push the
        // length past 200.
        File.WriteAllText(path, new string('x', 100_000));
        PngEncoder.Save(path, new byte[2 * 3 * 4], 2, 3);
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length < 200);
        // A PNG signature starts with byte 0x89.
        Assert.Equal(0x89, bytes[0]);
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_path_under_a_file_is_an_error_naming_the_path()
    {
        var file = Path.Combine(folder.FullName, "file");
        File.WriteAllText(file, "");
        // The parent of this path is a file, so no folder can be made there.
        var path = Path.Combine(file, "picture.png");
        Assert.NotNull(OutputFile.Problem(path));
        var failure = Assert.Throws<IOException>(() => PngEncoder.Save(path, new byte[4], 1, 1));
        Assert.StartsWith($"cannot write {path}: ", failure.Message);
        // A parent folder that does not exist yet is no problem.
        Assert.Null(OutputFile.Problem(Path.Combine(folder.FullName, "new", "picture.png")));
        Assert.Equal("it is a folder", OutputFile.Problem(folder.FullName));
    }
}
