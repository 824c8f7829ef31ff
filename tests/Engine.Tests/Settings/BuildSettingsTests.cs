/*
 * Checks how build settings merge a JSON file, environment variables and command-line values, and
 * how bad lookups fail. xUnit creates a new instance for each test, so the constructor writes a
 * fresh file under a unique name. Dispose deletes it and clears the two process-wide variables,
 * which would otherwise reach later tests.
 */
using Pivra.Engine.Settings;

namespace Pivra.Engine.Tests.Settings;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), $"pivra-build-{Guid.NewGuid():N}.json");

    public BuildSettingsTests() => File.WriteAllText(file, """
        { "fallbackAddress": "127.0.0.1", "cloudLog": { "endpoint": "http://127.0.0.1:9", "store": "app" }, "port": 20000, "debug": true }
        """);

    public void Dispose()
    {
        File.Delete(file);
        Environment.SetEnvironmentVariable("PIVRATEST_CLOUDLOG_STORE", null);
        Environment.SetEnvironmentVariable("PIVRATEST_PORT", null);
    }

    [Fact]
    public void NestedKeysFlattenAndTheCommandLineBeatsTheEnvironmentWhichBeatsTheFile()
    {
        // The key cloudLog.store is looked up as the prefix plus CLOUDLOG_STORE: upper case, with
        // the dot turned into an underscore.
        Environment.SetEnvironmentVariable("PIVRATEST_CLOUDLOG_STORE", "from-env");
        Environment.SetEnvironmentVariable("PIVRATEST_PORT", "20005");
        // The port has three competing values: 20000 in the file, 20005 in the environment and
        // 20009 here.
        var s = BuildSettings.Load(file, new Dictionary<string, string> { ["port"] = "20009" }, "PIVRATEST_");

        Assert.Equal("127.0.0.1", s.GetString("fallbackAddress"));
        Assert.Equal("http://127.0.0.1:9", s.GetString("cloudLog.endpoint"));
        Assert.Equal("from-env", s.GetString("cloudLog.store"));
        Assert.Equal(20009, s.GetInt("port"));
        Assert.True(s.GetBool("debug"));
        Assert.Equal(5, s.GetInt("absent", 5));
    }

    [Fact]
    public void MissingFilesKeysAndMistypedValuesAreErrorsThatNameThem()
    {
        var s = BuildSettings.Load(file);
        Assert.Contains("nothing", Assert.Throws<KeyNotFoundException>(() => s.GetRequiredString("nothing")).Message);
        Assert.Contains("fallbackAddress", Assert.Throws<FormatException>(() => s.GetInt("fallbackAddress")).Message);
        Assert.Contains("nope.json", Assert.Throws<FileNotFoundException>(() => BuildSettings.Load("nope.json")).Message);
    }
}
