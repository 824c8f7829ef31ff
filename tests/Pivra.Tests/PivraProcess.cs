using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Pivra.Tests;

/// <summary>
/// A pivra command started from the test's build, with its output lines kept; it and all its children are killed if
/// still running at the end. The device settings of the test run's environment are not passed on.
/// </summary>
internal sealed class PivraProcess : IDisposable
{
    private readonly BlockingCollection<string> incoming = [];
    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentQueue<string> errors = new();

    public PivraProcess(params string[] args) : this(null, args)
    {
    }

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public PivraProcess(string? workingDirectory, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pivra.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var name in new[] { "PIVRA_PHONE_ADDRESS", "PIVRA_PHONE_MASK", "PIVRA_HOST" }) start.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        Process = Process.Start(start)!;
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lines.Enqueue(e.Data);
            incoming.Add(e.Data);
        };
        Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) errors.Enqueue(e.Data);
        };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public IReadOnlyList<string> Lines => [.. lines];

    public IReadOnlyList<string> ErrorLines => [.. errors];

    /// <summary>
    /// Runs a command to its end, bounded to <paramref name="seconds"/>, calling <paramref name="whileWaiting"/> every
    /// 10 ms meanwhile if given; on time-out the code is -1, the process tree is killed and the errors end "timed out".
    /// </summary>
    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        double seconds = 120, Action? whileWaiting = null)
    {
        using var run = new PivraProcess(null, args, environment);
        int code = run.Finish(seconds, whileWaiting);
        if (code == -1) run.Kill();
        string Text(IEnumerable<string> all) => string.Concat(all.Select(l => l + "\n"));
        return (code, Text(run.lines), Text(run.errors) + (code == -1 ? $"timed out after {seconds} s\n" : ""));
    }

    /// <summary>Waits (bounded) for the end, calling <paramref name="whileWaiting"/> every 10 ms meanwhile if given; the exit code, or -1 when still running.</summary>
    public int Finish(double seconds, Action? whileWaiting = null)
    {
        bool ended = whileWaiting == null
            ? Process.WaitForExit(TimeSpan.FromSeconds(seconds))
            : Wait.Until(() => Process.HasExited, seconds, () =>
            {
                whileWaiting();
                Thread.Sleep(10);
            });
        if (!ended) return -1;
        Process.WaitForExit();
        return Process.ExitCode;
    }

    /// <summary>The next output line not yet taken, waiting up to <paramref name="wait"/> for it.</summary>
    public bool TryTakeLine(TimeSpan wait, out string line) => incoming.TryTake(out line!, wait);

    public bool WaitForLine(Func<string, bool> match, double seconds) =>
        Wait.Until(left => TryTakeLine(left, out var line) && match(line), seconds);

    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, Process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit(5000);
    }

    /// <summary>Kills the process and all its children if it is still running.</summary>
    public void Kill()
    {
        if (Process.HasExited) return;
        Process.Kill(true);
        Process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        Process.Dispose();
        incoming.Dispose();
    }
}
