/*
 * Checks how BuildSettings merges a shipped file, a user file, environment variables and
 * command-line values into one set of keys, and how it reports bad input. The constructor writes
 * the shipped file anew for each test; a test then adds the layers it needs before calling Load,
 * and reads values back with the typed getters and LayerOf. Environment variables belong to the
 * whole process, so those a test sets are removed again afterwards.
 */
using Pivra.Engine.Settings;

namespace Pivra.Engine.Tests.Settings;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), $"pivra-build-{Guid.NewGuid():N}.json");
    /// <summary>
    /// Only a path at first: tests that need a user file write it, and the others use it as a
    /// missing one.
    /// </summary>
    private readonly string userFile = Path.Combine(Path.GetTempPath(), $"pivra-user-{Guid.NewGuid():N}.json");

    /// <summary>
    /// The nested cloudLog object is there to be read back through dotted keys such as
    /// cloudLog.store.
    /// </summary>
    public BuildSettingsTests() => File.WriteAllText(file, """
        { "fallbackAddress": "127.0.0.1", "cloudLog": { "endpoint": "http://127.0.0.1:9", "store": "app" }, "port": 20000, "debug": true }
        """);

    public void Dispose()
    {
        File.Delete(file);
        // File.Delete does nothing when the file is absent, so this also suits tests that never
        // wrote it.
        File.Delete(userFile);
        // Setting a variable to null removes it.
        Environment.SetEnvironmentVariable("PIVRATEST_CLOUDLOG_STORE", null);
        Environment.SetEnvironmentVariable("PIVRATEST_PORT", null);
    }

    [Fact]
    public void NestedKeysFlattenAndTheCommandLineBeatsTheEnvironmentWhichBeatsTheFile()
    {
        // A key's variable name is the prefix plus the key in capitals, with the dot turned into
        // an underscore: cloudLog.store becomes PIVRATEST_CLOUDLOG_STORE.
        Environment.SetEnvironmentVariable("PIVRATEST_CLOUDLOG_STORE", "from-env");
        Environment.SetEnvironmentVariable("PIVRATEST_PORT", "20005");
        // The port is now 20000 in the file, 20005 in the environment and 20009 on the command
        // line, so 20009 must win. The store is in the first two only, so the environment's value
        // holds.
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

    /// <summary>One key set in the layers up to the given one: the highest layer that has it wins, shipped file &lt; user file &lt; environment &lt; command line.</summary>
    [Theory]
    [InlineData(SettingLayer.Shipped, "127.0.0.1")]
    [InlineData(SettingLayer.User, "from-user")]
    [InlineData(SettingLayer.Environment, "from-env")]
    [InlineData(SettingLayer.CommandLine, "from-command-line")]
    public void EachLayerOverridesTheOnesBelowIt(SettingLayer top, string expected)
    {
        // The enum's order is the order of precedence, so each layer up to top is filled. With top
        // at Environment, the shipped, user and environment values compete and from-env wins.
        if (top >= SettingLayer.User) File.WriteAllText(userFile, """{ "fallbackAddress": "from-user", "userOnly": "u" }""");
        if (top >= SettingLayer.Environment) Environment.SetEnvironmentVariable("PIVRATEST_FALLBACKADDRESS", "from-env");
        try
        {
            var commandLine = top == SettingLayer.CommandLine ? new Dictionary<string, string> { ["fallbackAddress"] = "from-command-line" } : null;
            var s = BuildSettings.Load(file, commandLine, "PIVRATEST_", userFile);
            Assert.Equal((expected, top), (s.GetString("fallbackAddress"), s.LayerOf("fallbackAddress")));
            // Keys the layer above does not name keep theirs.
            Assert.Equal((20000, SettingLayer.Shipped), (s.GetInt("port"), s.LayerOf("port")));
            // LayerOf returns null for a key that no layer has. Once the user file names userOnly,
            // its layer stays User even when higher layers are present.
            Assert.Equal(top >= SettingLayer.User ? SettingLayer.User : null, s.LayerOf("userOnly"));
        }
        finally
        {
            // Dispose does not clear this variable, so it is removed here even when an assertion
            // fails.
            Environment.SetEnvironmentVariable("PIVRATEST_FALLBACKADDRESS", null);
        }
    }

    [Fact]
    public void WithSetsTheGivenKeysAtTheCommandLineLayerAndLeavesTheRestAndTheOriginal()
    {
        var s = BuildSettings.Load(file, null, "PIVRATEST_", userFile);
        // With returns a new object; the last two assertions show that the settings it was called
        // on keep their values and do not gain the added key.
        var with = s.With(new Dictionary<string, string> { ["fallbackAddress"] = "127.0.0.7", ["added"] = "a" });
        Assert.Equal(("127.0.0.7", SettingLayer.CommandLine), (with.GetString("fallbackAddress"), with.LayerOf("fallbackAddress")));
        Assert.Equal(("a", SettingLayer.CommandLine), (with.GetString("added"), with.LayerOf("added")));
        Assert.Equal((20000, SettingLayer.Shipped), (with.GetInt("port"), with.LayerOf("port")));
        Assert.Equal(("127.0.0.1", SettingLayer.Shipped), (s.GetString("fallbackAddress"), s.LayerOf("fallbackAddress")));
        Assert.False(s.Has("added"));
    }

    [Fact]
    public void TheEnvironmentAlsoOverridesAKeyOnlyTheUserFileNames()
    {
        File.WriteAllText(userFile, """{ "camera": { "back": "from-user" } }""");
        // The shipped file has no camera key, so the override works only if keys from the user
        // file are matched against the environment too.
        Environment.SetEnvironmentVariable("PIVRATEST_CAMERA_BACK", "from-env");
        try
        {
            Assert.Equal("from-env", BuildSettings.Load(file, null, "PIVRATEST_", userFile).GetString("camera.back"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PIVRATEST_CAMERA_BACK", null);
        }
    }

    [Fact]
    public void AMissingUserFileLeavesTheShippedValues()
    {
        // The user file was never written. Its absence is accepted, whereas a missing shipped file
        // makes Load throw.
        var s = BuildSettings.Load(file, null, "PIVRATEST_", userFile);
        Assert.Equal(("127.0.0.1", SettingLayer.Shipped), (s.GetString("fallbackAddress"), s.LayerOf("fallbackAddress")));
    }

    /// <summary>A user file that is not one JSON object is an error of one line that names the file.</summary>
    [Theory]
    [InlineData("""{ "fallbackAddress": "10.0.0.2", }}""", "is not valid JSON")]
    [InlineData("""{ "fallbackAddress": """, "is not valid JSON")]
    [InlineData("""[ "fallbackAddress" ]""", "is not a JSON object")]
    [InlineData("\"auto\"", "is not a JSON object")]
    public void AMalformedUserFileIsAOneLineErrorNamingIt(string text, string what)
    {
        // A trailing comma and a text that breaks off are not valid JSON. An array and a bare
        // string are valid, but have no keys to merge, so they get the other message.
        File.WriteAllText(userFile, text);
        var e = Assert.Throws<InvalidDataException>(() => BuildSettings.Load(file, null, "PIVRATEST_", userFile));
        Assert.StartsWith($"User settings file \"{userFile}\" {what}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
