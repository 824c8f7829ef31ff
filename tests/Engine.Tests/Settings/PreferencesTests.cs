/*
 * Exercises the static preferences store against a real file in a temporary data folder. The env
 * field is initialised before the constructor body runs, so the data path is read after the
 * environment has been redirected. Assigning FilePath, even to its current value, drops the values
 * in memory, and the tests use this to imitate a restart.
 */
using Pivra.Engine.Platform;
using Pivra.Engine.Settings;

namespace Pivra.Engine.Tests.Settings;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempEnvironment env = new();

    public PreferencesTests() => Preferences.FilePath = Path.Combine(AppPaths.PersistentDataPath, "prefs.json");

    public void Dispose()
    {
        // The store is static and outlives this test, so it is pointed elsewhere before its folder
        // is deleted.
        Preferences.FilePath = Path.Combine(Path.GetTempPath(), "pivra-unused-prefs.json");
        env.Dispose();
    }

    [Fact]
    public void ValuesSurviveASaveAndReloadWithTheirTypes()
    {
        Preferences.SetString("name", "电视");
        Preferences.SetInt("count", 3);
        Preferences.SetFloat("volume", 0.5f);
        Preferences.Save();
        Preferences.FilePath = Preferences.FilePath; // forget the memory copy

        Assert.Equal(("电视", 3, 0.5f), (Preferences.GetString("name"), Preferences.GetInt("count"), Preferences.GetFloat("volume")));
        // The key holds a string, so reading it as an integer gives the caller's default, 7, and
        // does not throw.
        Assert.Equal(7, Preferences.GetInt("name", 7));
        Assert.Equal("fallback", Preferences.GetString("missing", "fallback"));
        Preferences.DeleteKey("count");
        Assert.False(Preferences.HasKey("count"));
        Assert.True(Preferences.HasKey("name"));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreAndTouchesNoOtherFile()
    {
        var data = AppPaths.PersistentDataPath;
        var neighbour = Path.Combine(data, "crash.txt");
        File.WriteAllText(neighbour, "keep me");
        var stamp = File.GetLastWriteTimeUtc(neighbour);
        Preferences.SetString("devKey", "1");
        Preferences.Save();

        Preferences.DeleteAll();

        Assert.False(Preferences.HasKey("devKey"));
        // No Save follows DeleteAll, so reloading here proves that the deletion itself reached the
        // disk.
        Preferences.FilePath = Preferences.FilePath;
        Assert.False(Preferences.HasKey("devKey"));
        Assert.Equal("keep me", File.ReadAllText(neighbour));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(neighbour));
        Assert.Equal(["crash.txt", "prefs.json"], Directory.GetFiles(data).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AnUnreadableFileIsSetAsideAndTheStoreStartsEmpty()
    {
        using var log = new LogCapture();
        File.WriteAllText(Preferences.FilePath, "{ not json");
        // Forces the next lookup to read the broken text, which must end up in a .bad file with
        // one warning logged.
        Preferences.FilePath = Preferences.FilePath;

        Assert.False(Preferences.HasKey("anything"));
        Assert.Equal("{ not json", File.ReadAllText(Preferences.FilePath + ".bad"));
        Assert.Single(log.At(Pivra.Engine.Diagnostics.LogLevel.Warning));
    }
}
