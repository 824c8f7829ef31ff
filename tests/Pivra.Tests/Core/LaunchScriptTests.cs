/*
 * Launches the script as a child process and judges it by exit code, output, the files it leaves
 * and the processes that remain. `Run` prepares the arguments and a controlled environment,
 * `Listening` starts reading the output and signals when the TV is up, and `Descendants` with
 * `Alive` follow the process tree. The tests rely on Linux: /proc, setsid, kill and a shell.
 */
using System.Diagnostics;
using System.Globalization;

namespace Pivra.Tests.Core;

/// <summary>
/// The <c>./pivra</c> script without a display, over the test's own build: commands that need no window run without a
/// virtual screen, and a SIGTERM or SIGINT to the script ends what it started.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class LaunchScriptTests : IDisposable
{
    private const string Picture = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("pivra-script-");

    public void Dispose() => folder.Delete(true);

    /// <summary>
    /// Climbs from the test's output folder to the first folder that holds the solution file; the
    /// script lies beside it.
    /// </summary>
    private static string Script
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Pivra.slnx"))) return Path.Combine(dir.FullName, "pivra");
            throw new FileNotFoundException("no Pivra.slnx above " + AppContext.BaseDirectory);
        }
    }

    private static string OwnAddress() =>
        $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";

    // ownGroup: in a process group of its own (setsid), as a terminal's foreground job is, so that the whole group
    // can be signalled the way Ctrl+C does without reaching the test host. build: the script sets up and builds the
    // app itself rather than running the test's build.
    // display: the DISPLAY to give the script (none by default).
    private Process Run(string args, string? path = null, bool ownGroup = false, bool build = false, string? display = null)
    {
        // With setsid as the program, the script becomes its first argument, and the id of the
        // process is also the id of the new group.
        var start = new ProcessStartInfo(ownGroup ? "setsid" : Script) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (ownGroup) start.ArgumentList.Add(Script);
        // Arguments are cut at spaces, so no value in `args` may contain one. IMG is filled in
        // after the cut and stays one argument.
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) start.ArgumentList.Add(a.Replace("IMG", Picture));
        if (build) start.Environment.Remove("PIVRA_BIN");
        else start.Environment["PIVRA_BIN"] = Path.Combine(AppContext.BaseDirectory, "pivra");
        // Cleared so that the caller's own environment cannot decide the outcome. This must come
        // before `display` is set below, or that would be removed again.
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "PIVRA_NO_XVFB", "PIVRA_PHONE_ADDRESS", "PIVRA_HOST" }) start.Environment.Remove(name);
        // Put in front of the usual PATH, so a fake program in that folder is found before the
        // real one.
        if (path != null) start.Environment["PATH"] = path + ":" + Environment.GetEnvironmentVariable("PATH");
        if (display != null) start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    [Theory]
    [InlineData("tv --headless --seconds 0.5 --address ADDR", false)]
    [InlineData("link --seconds 0.2 --tcp 127.0.0.1:1 --address ADDR", false)]
    [InlineData("pose IMG", false)]
    [InlineData("camera --list", false)]
    [InlineData("update --headless", false)]
    [InlineData("--help", false)]
    [InlineData("--version", false)]
    [InlineData("update --version 5 --headless --server https://127.0.0.1:1", false)]
    [InlineData("tv --seconds 1 --address ADDR", true)]
    [InlineData("link --camera IMG --seconds 1 --address ADDR", true)]
    [InlineData("--address ADDR", true)]
    [InlineData("update --version 5 --server https://127.0.0.1:1", true)]
    public void Only_commands_that_open_a_window_get_a_virtual_screen(string args, bool window)
    {
        // An Xvfb that only notes it was asked for.
        var asked = Path.Combine(folder.FullName, "asked");
        var fake = Path.Combine(folder.FullName, "Xvfb");
        // Leaves a file as its trace and then fails, so commands that want a window get no screen.
        // That is why the test asserts no exit code.
        File.WriteAllText(fake, $"#!/bin/sh\ntouch '{asked}'\nexit 1\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var run = Run(args.Replace("ADDR", OwnAddress()), folder.FullName);
        // Both outputs are drained though nobody looks at them; a full pipe would block the script
        // and look like a hang.
        _ = run.StandardOutput.ReadToEndAsync();
        _ = run.StandardError.ReadToEndAsync();
        // The result is kept before the kill, so a hung run fails the test without leaving its
        // processes behind.
        bool ended = run.WaitForExit(TimeSpan.FromSeconds(60));
        if (!ended) run.Kill(true);
        Assert.True(ended);
        Assert.Equal(window, File.Exists(asked));
    }

    [Theory]
    [InlineData("tv --headless", "TERM", false)]
    [InlineData("tv", "TERM", false)]
    [InlineData("tv --headless", "INT", false)]
    [InlineData("tv", "INT", false)]
    [InlineData("tv --headless", "INT", true)]
    [InlineData("tv", "INT", true)]
    public void A_SIGTERM_or_SIGINT_to_the_script_ends_the_program_and_its_screen(string args, string signal, bool wholeGroup)
    {
        using var run = Run(args + " --address " + OwnAddress(), ownGroup: wholeGroup);
        using var listening = Listening(run);
        try
        {
            Assert.True(listening.Wait(TimeSpan.FromSeconds(30)), "the TV never listened");
            // Collected before the signal: once the script has ended, its children get another
            // parent and can no longer be found through it.
            var started = Descendants(run.Id);
            // A minus before the id makes kill address the whole group: "kill -INT -- -4321"
            // reaches every process in group 4321, without it only the script.
            using (var term = Process.Start("kill", ["-" + signal, "--", (wholeGroup ? "-" : "") + run.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit(5000);
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(20)), "the script did not end");
            Assert.Equal(0, run.ExitCode);
            // The children may take a moment longer than the script; the assertion after the wait
            // names any that are left.
            Wait.Until(() => !started.Any(Alive), 5);
            Assert.DoesNotContain(started, Alive);
        }
        finally
        {
            if (!run.HasExited) run.Kill(true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_display_that_does_not_answer_gets_a_virtual_screen_instead(bool forwarded)
    {
        using var dead = DeadDisplay.Make(forwarded);
        var shot = Path.Combine(folder.FullName, "shot.png");
        // The two frames and the screenshot let the program end by itself, so no signal is needed.
        using var run = Run($"--screenshot {shot} --frames 2", display: dead.Value);
        _ = run.StandardOutput.ReadToEndAsync();
        // Read while the program runs and awaited at the end, when the whole text is there.
        var errors = run.StandardError.ReadToEndAsync();
        bool ended = run.WaitForExit(TimeSpan.FromSeconds(60));
        if (!ended) run.Kill(true);
        Assert.True(ended);
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(shot));
        Assert.Contains($"pivra: the display {dead.Value} cannot be opened; the window opens on a virtual screen", await errors);
    }

    [Theory]
    [InlineData("tv")]
    [InlineData("tv --headless")]
    public void Ctrl_C_reaches_a_program_a_script_started_in_the_background_on_a_display(string args)
    {
        // The test run's own screen; a script's background job starts with SIGINT ignored.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "the tests run with a display (xvfb-run)");
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        // After -c and the command text, the script's path becomes $0 and the remaining arguments
        // "$@". The shell prints the background job's id and waits for it, so the shell's exit
        // code is that of the job.
        foreach (var a in new[] { "-c", "\"$0\" \"$@\" & echo \"started $!\"; wait $!", Script }) start.ArgumentList.Add(a);
        foreach (var a in (args + " --address " + OwnAddress()).Split(' ')) start.ArgumentList.Add(a);
        start.Environment["PIVRA_BIN"] = Path.Combine(AppContext.BaseDirectory, "pivra");
        start.Environment["DISPLAY"] = display;
        foreach (var name in new[] { "WAYLAND_DISPLAY", "PIVRA_NO_XVFB", "PIVRA_PHONE_ADDRESS", "PIVRA_HOST" }) start.Environment.Remove(name);
        using var script = Process.Start(start)!;
        int program = 0;
        // Added before `Listening` begins the reading, or the line with the id could be missed.
        // The slice drops the 8 characters of "started ", so "started 4321" gives 4321.
        script.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("started ", StringComparison.Ordinal) == true) program = int.Parse(e.Data[8..], CultureInfo.InvariantCulture);
        };
        using var listening = Listening(script);
        try
        {
            Assert.True(listening.Wait(TimeSpan.FromSeconds(30)), "the TV never listened");
            Assert.NotEqual(0, program);
            // The signal goes to the background job alone, not to the shell that waits for it.
            using (var interrupt = Process.Start("kill", ["-INT", program.ToString(CultureInfo.InvariantCulture)])) interrupt.WaitForExit(5000);
            Assert.True(script.WaitForExit(TimeSpan.FromSeconds(20)), "SIGINT did not end the program");
            Assert.Equal(0, script.ExitCode);
        }
        finally
        {
            if (!script.HasExited) script.Kill(true);
        }
    }

    [Fact]
    public void A_launch_that_builds_does_not_hold_up_the_next_while_its_program_runs()
    {
        // Launches wait for one another's set-up and build; the program a launch then runs must not hold that turn.
        using var first = Run("tv --headless --address " + OwnAddress(), build: true);
        using var listening = Listening(first);
        try
        {
            // A first build of the app on a fresh clone takes a while.
            Assert.True(listening.Wait(TimeSpan.FromSeconds(300)), "the TV never listened");
            // Started while the first program is still running. --help ends by itself, so only a
            // wait for the first launch could use up the time.
            using var second = Run("--help", build: true);
            _ = second.StandardOutput.ReadToEndAsync();
            _ = second.StandardError.ReadToEndAsync();
            bool ended = second.WaitForExit(TimeSpan.FromSeconds(120));
            if (!ended) second.Kill(true);
            Assert.True(ended, "the second launch waited for the first one's program");
            Assert.Equal(0, second.ExitCode);
        }
        finally
        {
            // The first TV has no time limit, so it is ended here with its whole tree whether or
            // not the test passed.
            first.Kill(true);
            first.WaitForExit(10000);
        }
    }

    // Set once the TV receiver the process runs says it listens; the process's output is read from here on.
    private static ManualResetEventSlim Listening(Process run)
    {
        // The handlers are attached before reading begins so that no line is lost. Call this once
        // per process, and do not read its streams in another way afterwards. `Data` is null at
        // the end of the output.
        var listening = new ManualResetEventSlim();
        run.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("listening ", StringComparison.Ordinal) == true) listening.Set();
        };
        // Does nothing with the lines, but having them read keeps the error pipe from filling up
        // and blocking the process.
        run.ErrorDataReceived += (_, _) => { };
        run.BeginOutputReadLine();
        run.BeginErrorReadLine();
        return listening;
    }

    /// <summary>
    /// A process in state Z has ended and only waits to be collected by its parent, so it counts as
    /// gone.
    /// </summary>
    private static bool Alive(int pid) => File.Exists($"/proc/{pid}/stat") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);

    // Every process below the given one, from the parent ids in /proc.
    private static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            // A process can end between the listing and the read, or its file may not be readable;
            // it is then left out of the map.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // In "4321 (my app) S 17 4321" the parent id starts four characters after the
                // closing bracket, giving 17. The last bracket is searched for because a program's
                // name may contain brackets itself.
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 4)..].Split(' ')[0], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
            }
        }
        // The list begins with the given process, so the result includes it as well as everything
        // below it.
        var found = new List<int> { root };
        // The list grows while it is walked: with 10 the parent of 11 and 11 of 12, the turns add
        // 11, then 12, then nothing, and the loop ends.
        for (int i = 0; i < found.Count; i++) found.AddRange(parents.Where(p => p.Value == found[i]).Select(p => p.Key));
        return found;
    }
}
