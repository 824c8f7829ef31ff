/*
 * Starts pivra as a separate process with a display that is missing or dead, and checks how it
 * reports the failure. Each case fills the placeholders in its argument string, runs the process
 * to its end, then checks the exit code, the error text and the screenshot path. The dead display
 * has to outlive the run, and the temporary folder is deleted even when an assertion fails.
 */
namespace Pivra.Tests.Core;

/// <summary>A window command whose window cannot open ends with one line saying why, never with a crash.</summary>
public sealed class NoWindowTests
{
    /// <summary>
    /// Upper bounds are exclusive, so this gives 127.100-199.0-255.1-254: loopback addresses, drawn
    /// afresh per call so that runs at the same time seldom share one.
    /// </summary>
    private static string OwnAddress() =>
        $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";

    [Theory]
    [InlineData("none", "--screenshot NAME")]
    [InlineData("local", "--screenshot NAME")]
    [InlineData("forwarded", "--screenshot NAME")]
    [InlineData("local", "tv --seconds 5 --address ADDR")]
    public void A_display_that_is_not_set_or_does_not_answer_ends_the_program_with_one_line(string display, string args)
    {
        using var dead = display == "none" ? null : DeadDisplay.Make(display == "forwarded");
        var folder = Directory.CreateTempSubdirectory("pivra-nowindow-");
        try
        {
            var shot = Path.Combine(folder.FullName, "x.png");
            // Placeholders are filled before the split at spaces, so a temporary path containing a
            // space would become two arguments.
            var (code, _, err) = PivraProcess.Run(
                args.Replace("NAME", shot).Replace("ADDR", OwnAddress()).Split(' '),
                new Dictionary<string, string?> { ["DISPLAY"] = dead?.Value, ["WAYLAND_DISPLAY"] = null }, 60);
            Assert.Equal(1, code);
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines, l => l.Contains("Could not open a window", StringComparison.Ordinal));
            // Without a display there is no name to look for, so the "none" case skips this check.
            if (dead != null) Assert.Contains($"the display {dead.Value} cannot be opened", line);
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("GLFW", StringComparison.Ordinal));
            Assert.False(File.Exists(shot));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
