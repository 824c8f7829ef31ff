/*
 * Checks where the user's video folder is looked up: first the XDG_VIDEOS_DIR variable, then the
 * user-dirs.dirs file in the config home, then Videos in the home folder. Each test writes that
 * file below a temporary root and compares the path returned.
 */
using Pivra.Engine.Platform;

namespace Pivra.Engine.Tests.Platform;

public sealed class UserVideosPathTests : IDisposable
{
    private readonly TempEnvironment env = new();

    public void Dispose() => env.Dispose();

    private string Home => Path.Combine(env.Root, "home");

    /// <summary>
    /// The comment and the music entry come before the line under test, so the reader has to skip
    /// lines that are not its own.
    /// </summary>
    private void WriteUserDirs(string configHome, string line)
    {
        Directory.CreateDirectory(configHome);
        File.WriteAllText(Path.Combine(configHome, "user-dirs.dirs"),
            "# written by xdg-user-dirs-update\nXDG_MUSIC_DIR=\"$HOME/Musik\"\n" + line + "\n");
    }

    /// <summary>
    /// A value counts when it is quoted and either absolute or under $HOME: "$HOME/Filme" gives
    /// home/Filme, while the same text without quotes gives home/Videos.
    /// </summary>
    [Theory]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/Filme\"", "home/Filme")]
    [InlineData("XDG_VIDEOS_DIR=\"/srv/clips\"", "/srv/clips")]
    [InlineData("  XDG_VIDEOS_DIR = \"$HOME/Filme\"", "home/Videos")]
    [InlineData("XDG_VIDEOS_DIR=\"Filme\"", "home/Videos")]
    [InlineData("XDG_VIDEOS_DIR=$HOME/Filme", "home/Videos")]
    [InlineData("", "home/Videos")]
    public void TheUserDirsFileNamesTheFolderAndAnythingElseFallsBackToVideosInHome(string line, string expected)
    {
        WriteUserDirs(Path.Combine(Home, ".config"), line);
        var want = expected.StartsWith('/') ? expected : Path.Combine(env.Root, expected);
        Assert.Equal(want, AppPaths.UserVideosPath);
        // Asking for the path must not create the folder.
        Assert.False(Directory.Exists(want));
    }

    [Fact]
    public void TheEnvironmentComesFirstThenTheConfigHomesFileAndRelativeValuesAreIgnored()
    {
        var config = Path.Combine(env.Root, "config");
        WriteUserDirs(config, "XDG_VIDEOS_DIR=\"$HOME/Clips\"");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        Assert.Equal(Path.Combine(Home, "Clips"), AppPaths.UserVideosPath);

        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", "relative/videos");
        Assert.Equal(Path.Combine(Home, "Clips"), AppPaths.UserVideosPath);

        Environment.SetEnvironmentVariable("XDG_VIDEOS_DIR", "/media/videos");
        Assert.Equal("/media/videos", AppPaths.UserVideosPath);
    }
}
