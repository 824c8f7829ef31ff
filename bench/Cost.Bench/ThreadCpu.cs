using System.Globalization;
using System.Runtime.InteropServices;

namespace Pivra.Cost.Bench;

/// <summary>CPU time of this process's threads (from /proc, in clock ticks) and of the calling thread (exact).</summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
    private const int ClockTicksName = 2; // _SC_CLK_TCK

    private static readonly double secondsPerTick = 1.0 / Sysconf(ClockTicksName);

    /// <summary>Every thread of this process: id, name, CPU seconds so far (user and system).</summary>
    public static List<(int Id, string Name, double Seconds)> All()
    {
        var threads = new List<(int, string, double)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name sits in parentheses and may hold spaces; the fields after it are fixed.
                int close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                double ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
                threads.Add((int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture), name, ticks * secondsPerTick));
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }
        return threads;
    }

    /// <summary>CPU seconds of another process (user and system), or 0 when it is gone.</summary>
    public static double OfProcess(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) * secondsPerTick;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>CPU seconds of the calling thread, to the nanosecond.</summary>
    public static double Current()
    {
        ClockGetTime(ThreadCpuClock, out var time);
        return time.Seconds + time.Nanoseconds * 1e-9;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long Sysconf(int name);
}
