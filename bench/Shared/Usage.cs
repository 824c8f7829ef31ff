using System.Globalization;

/// <summary>A benchmark's command line: --help prints the usage and runs nothing; arguments it does not take print it too, and fail.</summary>
internal static class Usage
{
    /// <summary>Returns when the run may go on; otherwise prints the usage and ends the process (0 for --help, 2 otherwise).</summary>
    public static void Check(string[] args, string usage, Func<string[], bool> takes)
    {
        bool help = args.Any(a => a is "--help" or "-h" or "-?");
        if (!help && takes(args)) return;
        (help ? Console.Out : Console.Error).WriteLine(usage);
        Environment.Exit(help ? 0 : 2);
    }

    /// <summary>No arguments, or one number above 0.</summary>
    public static bool OptionalPositive(string[] args) =>
        args.Length == 0 || (args.Length == 1 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && double.IsFinite(v));

    /// <summary>
    /// The road benchmarks' [--unpaced] [--threads N]: whether the window is paced as the app's, and the pose library's
    /// threads (0 for its default); ends the process with the usage as <see cref="Check"/> does.
    /// </summary>
    public static (bool Paced, int Threads) PaceAndThreads(string[] args, string usage)
    {
        bool paced = true;
        int threads = 0;
        Check(args, usage, a =>
        {
            for (int i = 0; i < a.Length; i++)
            {
                if (a[i] is "--unpaced") paced = false;
                else if (a[i] is "--threads" && i + 1 < a.Length && int.TryParse(a[++i], NumberStyles.None, CultureInfo.InvariantCulture, out threads) && threads > 0) { }
                else return false;
            }
            return true;
        });
        return (paced, threads);
    }
}
