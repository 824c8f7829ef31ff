namespace Pivra.Tests.Device;

/// <summary>
/// The user's own settings file, $XDG_CONFIG_HOME/pivra/settings.json, between the shipped file and the environment,
/// as the commands read it (each run a pivra of its own with the folder set, so no other test sees the file).
/// </summary>
public sealed class UserSettingsFileTests : IDisposable
{
    private readonly string configHome = Directory.CreateTempSubdirectory("pivra-config-").FullName;

    public void Dispose() => Directory.Delete(configHome, true);

    private string UserFile => Path.Combine(configHome, "pivra", "settings.json");

    private void WriteUserFile(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        File.WriteAllText(UserFile, text);
    }

    private static string RandomLoopback() => $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";

    /// <summary>
    /// The address the TV receiver listens on, as the command line wires the settings: the user file over the shipped
    /// 127.0.0.1, the environment over the user file, the command line over all.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_user_file_sits_between_the_shipped_file_and_the_environment(bool environment, bool commandLine)
    {
        string fromUser = RandomLoopback(), fromEnvironment = RandomLoopback(), fromCommandLine = RandomLoopback();
        WriteUserFile($$"""{ "phone": { "address": "{{fromUser}}" } }""");
        var variables = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome };
        if (environment) variables["PIVRA_PHONE_ADDRESS"] = fromEnvironment;
        string[] args = ["tv", "--headless", "--seconds", "0.5", .. commandLine ? new[] { "--address", fromCommandLine } : []];
        var (code, output, errors) = PivraProcess.Run(args, variables, 30);
        Assert.True(code == 0, errors);
        string expected = commandLine ? fromCommandLine : environment ? fromEnvironment : fromUser;
        Assert.Contains($"listening udp {expected}:20000 ", output);
    }

    [Theory]
    [InlineData("{ \"phone\": { \"address\": \"127.0.0.1\" ", "is not valid JSON")]
    [InlineData("[]", "is not a JSON object")]
    public void A_malformed_user_file_ends_any_command_with_one_line_naming_it(string text, string what)
    {
        WriteUserFile(text);
        foreach (var args in new[] { new[] { "tv", "--headless", "--seconds", "0.5" }, ["pose", "nothing.png"] })
        {
            var (code, _, errors) = PivraProcess.Run(args, new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome }, 30);
            Assert.Equal(2, code);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"[error] pivra: User settings file \"{UserFile}\" {what}", line);
        }
    }

    [Fact]
    public void Help_still_works_with_a_malformed_user_file()
    {
        WriteUserFile("{");
        var (code, output, _) = PivraProcess.Run(["tv", "--help"], new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome }, 30);
        Assert.Equal(0, code);
        Assert.Contains("--headless", output);
    }
}
