using System.Diagnostics;
using System.Globalization;

namespace Pivra.Engine.Diagnostics;

/// <summary>
/// One line of this process's resource use ("stats gc-heap=12.34MB rss=85.20MB threads=N files=N", MB of 2^20
/// bytes), printed at a fixed interval
/// on a timer thread while the reporter lives, so a long run (or a soak benchmark watching it) sees any growth.
/// The GC heap can only be read from inside the process; the rest is what the system reports.
/// </summary>
public sealed class ResourceStats : IDisposable
{
    private const double Megabyte = 1 << 20;
    private readonly TextWriter output;
    private readonly Func<string>? more;
    private readonly Timer timer;

    private ResourceStats(TextWriter output, TimeSpan interval, Func<string>? more)
    {
        this.output = output;
        this.more = more;
        timer = new Timer(_ => Print(), null, TimeSpan.Zero, interval);
    }

    /// <summary>
    /// Prints a line now and then once every <paramref name="interval"/> until disposed; <paramref name="more"/> gives
    /// the caller's own fields (" key=value" each) to end it with.
    /// </summary>
    public static ResourceStats Start(TextWriter output, TimeSpan interval, Func<string>? more = null) => new(output, interval, more);

    /// <summary>The line as it stands now.</summary>
    public static string Line()
    {
        using var self = Process.GetCurrentProcess();
        // The heap as the last collection left it; before the first one, what has been allocated so far.
        var info = GC.GetGCMemoryInfo();
        long heap = info.Index > 0 ? info.HeapSizeBytes : GC.GetTotalMemory(false);
        int files = OpenFiles();
        return string.Create(CultureInfo.InvariantCulture,
            $"stats gc-heap={heap / Megabyte:0.00}MB rss={self.WorkingSet64 / Megabyte:0.00}MB threads={self.Threads.Count} files={files}");
    }

    /// <inheritdoc />
    public void Dispose()
    {
        using var done = new ManualResetEvent(false);
        // Waits for a line being printed, so none comes after the caller's own last line.
        if (timer.Dispose(done)) done.WaitOne(TimeSpan.FromSeconds(1));
    }

    private void Print()
    {
        try
        {
            output.WriteLine(Line() + more?.Invoke());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The reader went away; the program itself goes on.
        }
    }

    // Linux lists a process's open descriptors in /proc/self/fd; elsewhere the count is unknown (-1).
    private static int OpenFiles()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
