using Pivra.Engine.Media;
using Pivra.Tests;

namespace Pivra.Engine.Tests.Media;

/// <summary>
/// FFmpeg children and the terminal's Ctrl+C: the signal goes to the whole foreground process group, so a child in
/// the app's group would stop before the app's own quit could finish what it writes.
/// </summary>
public sealed class MediaProcessTests
{
    // Field 5 of /proc/PID/stat, after the command name in parentheses.
    private static int ProcessGroup(string pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Command(int pid) => File.ReadAllText($"/proc/{pid}/comm").Trim();

    [Fact]
    public void A_child_runs_in_a_process_group_of_its_own_and_is_the_program_itself()
    {
        using var child = MediaProcess.Start("test", "sleep", ["30"]);

        // The start may return before the child has become the program.
        Wait.Until(() => Command(child.Id) == "sleep", 10);
        Assert.Equal("sleep", Command(child.Id));
        Assert.NotEqual(ProcessGroup("self"), ProcessGroup(child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        child.Kill();
        Assert.True(child.HasExited);
    }

    [Fact]
    public void A_missing_program_fails_at_the_start()
    {
        var e = Assert.Throws<MediaException>(() => MediaProcess.Start("test", "/nonexistent/no-such-program", []));
        Assert.Contains("cannot start", e.Message);
    }
}
