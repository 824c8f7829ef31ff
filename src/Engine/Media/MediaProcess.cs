using System.ComponentModel;
using System.Diagnostics;
using Pivra.Engine.Platform;

namespace Pivra.Engine.Media;

/// <summary>
/// One FFmpeg child process with its pipes. Its error output is drained on a thread of its own (so the child
/// never stalls on a full pipe) and the last lines are kept for the one log line a failure gets. The runtime
/// reaps the child once it exits; <see cref="Dispose"/> kills it first if it still runs, so none outlives its owner.
/// </summary>
internal sealed class MediaProcess : IDisposable
{
    private const int TailLength = 6;
    private const string Setsid = "/usr/bin/setsid";
    private static readonly TimeSpan exitWait = TimeSpan.FromSeconds(2);

    private readonly Process process;
    private readonly Thread errorThread;
    private readonly Queue<string> tail = new();
    private readonly Action<string>? onErrorLine;
    private int disposed;

    private MediaProcess(Process process, string label, Action<string>? onErrorLine)
    {
        this.process = process;
        this.onErrorLine = onErrorLine;
        Id = process.Id;
        errorThread = new Thread(DrainErrors) { IsBackground = true, Name = label + " stderr" };
        errorThread.Start();
    }

    /// <summary>The child's process id.</summary>
    public int Id { get; }

    /// <summary>The child's standard output (raw bytes).</summary>
    public Stream Output => process.StandardOutput.BaseStream;

    /// <summary>The child's standard input (raw bytes).</summary>
    public Stream Input => process.StandardInput.BaseStream;

    /// <summary>True once the child has ended.</summary>
    public bool HasExited
    {
        get
        {
            try { return process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    /// <summary>The exit code, or null while the child runs.</summary>
    public int? ExitCode => HasExited ? process.ExitCode : null;

    /// <summary>The last non-empty line of the child's error output, or "" when it wrote none.</summary>
    public string LastErrorLine
    {
        get { lock (tail) return tail.Count == 0 ? "" : tail.Last(); }
    }

    /// <summary>
    /// Starts the executable with the arguments (no shell, so nothing in them is interpreted).
    /// Throws <see cref="MediaException"/> with a readable message when it cannot be started.
    /// </summary>
    public static MediaProcess Start(string label, string executable, IEnumerable<string> arguments,
        Action<string>? onErrorLine = null)
    {
        // Ctrl+C in a terminal signals the whole foreground process group; an encoder in it would stop at once and
        // lose the recording the app is about to finish on that same quit. setsid gives the child a session of its
        // own (it does not fork: a child of this process leads no group), so the owner alone decides when it ends.
        bool ownSession = OperatingSystem.IsLinux() && File.Exists(Setsid);
        // setsid itself would start and only then fail; a missing program must still fail here.
        if (ownSession && ProgramPath.Find(executable) is null)
            throw new MediaException($"cannot start \"{executable}\": no such program");
        var info = new ProcessStartInfo(ownSession ? Setsid : executable)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (ownSession) info.ArgumentList.Add(executable);
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new MediaException($"cannot start \"{executable}\"");
        }
        catch (Win32Exception e)
        {
            throw new MediaException($"cannot start \"{executable}\": {e.Message}");
        }
        return new MediaProcess(process, label, onErrorLine);
    }

    /// <summary>Waits at most the given time for the child to end on its own.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        try { return process.WaitForExit(timeout); }
        catch (InvalidOperationException) { return true; }
    }

    /// <summary>Waits at most the given time until the child's error output is fully read.</summary>
    public bool WaitForErrorEnd(TimeSpan timeout) => errorThread.Join(timeout);

    /// <summary>Kills the child (and anything it started) and waits briefly for it to be gone.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        catch (Win32Exception)
        {
            // Exited between the check and the signal.
        }
        WaitForExit(exitWait);
    }

    /// <summary>Kills the child if it still runs and frees the pipes; any thread, more than once.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        Kill();
        errorThread.Join(exitWait);
        process.Dispose();
    }

    private void DrainErrors()
    {
        try
        {
            var reader = process.StandardError;
            while (reader.ReadLine() is { } line)
            {
                if (line.Length == 0) continue;
                lock (tail)
                {
                    tail.Enqueue(line.Trim());
                    if (tail.Count > TailLength) tail.Dequeue();
                }
                onErrorLine?.Invoke(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The pipe closed under us: the child is gone.
        }
    }
}
