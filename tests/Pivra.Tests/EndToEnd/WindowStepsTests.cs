namespace Pivra.Tests.EndToEnd;

/// <summary>`--do` steps driving the real app window from the command line (under the test run's virtual screen).</summary>
public sealed class WindowStepsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivra-steps-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private (int Code, string Err) Pivra(params string[] args)
    {
        var (code, _, err) = PivraProcess.Run(args, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir }, 60);
        return (code, err);
    }

    [Fact]
    public void StepsRunInOrderAndAShotIsAPictureOfTheWindow()
    {
        string shot = Path.Combine(dir, "main.png");
        // An address of its own: the app's phone port there is this run's alone.
        string address = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
        var (code, err) = Pivra("--address", address, "--do", "wait:0.2", "--do", "shot:" + shot, "--do", "quit");
        Assert.True(code == 0, err);
        using var png = File.OpenRead(shot);
        var header = new byte[24];
        png.ReadExactly(header);
        Assert.Equal(0x89, header[0]);
        // IHDR width and height, big-endian: the 540 x 960 window.
        Assert.Equal((540, 960), (header[16] << 24 | header[17] << 16 | header[18] << 8 | header[19],
            header[20] << 24 | header[21] << 16 | header[22] << 8 | header[23]));
    }

    /// <summary>
    /// Code 2 goes with a step word the app does not know, 3 with a known step that could not be
    /// carried out.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--do", "press:btn_nowhere" }, 3, "step \"press:btn_nowhere\" cannot be done", "topmost screen: MainPanel3")]
    [InlineData(new[] { "--do", "key:nokey" }, 3, "step \"key:nokey\" cannot be done", "topmost screen: MainPanel3")]
    [InlineData(new[] { "tv", "--do", "press:btn_connect" }, 3, "no screen is shown", "topmost screen: none")]
    [InlineData(new[] { "--do", "dance" }, 2, "unknown step \"dance\"", "press:PATH")]
    public void AStepThatCannotBeDoneNamesItselfAndTheTopmostScreen(string[] args, int expectedCode, string text, string where)
    {
        // An address of its own: the receiver binds the protocol's machine-wide ports before its first frame.
        string address = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
        var (code, err) = Pivra([.. args, "--address", address]);
        Assert.Equal(expectedCode, code);
        Assert.Contains(text, err);
        Assert.Contains(where, err);
    }
}
