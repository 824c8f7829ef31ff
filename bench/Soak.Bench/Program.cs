using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// The soak: `pivra tv --headless` and `pivra link --camera vtest.avi` side by side on a loopback address of their own
// for ten minutes (or the seconds given as the first argument). Both are sampled every 10 s from outside (resident
// memory, threads, open files from /proc) and from inside (their GC heap, from the line `--stats` prints), and the
// growth over the last 8 minutes is printed, with the joints messages the phone sent against those the TV counted.
// Threads are counted without the runtime's on-demand workers (tiered JIT, background GC): they start when there is work
// and end when idle, so they only flicker between samples; all threads are printed beside.
// The link opens a window: run it under a display (xvfb-run -a).
Usage.Check(args, "usage: Soak.Bench [SECONDS]   (600 unless given; run under xvfb-run -a)\ntv --headless and link --camera vtest.avi side by side: memory, threads, open files and GC heap every 10 s, their growth, joints sent and received.", Usage.OptionalPositive);
const string Video = "/usr/share/doc/opencv-doc/examples/data/vtest.avi";
double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 600;
double settle = Math.Min(120, seconds / 5);
var sampleEvery = TimeSpan.FromSeconds(10);
var inv = CultureInfo.InvariantCulture;

string address = $"127.{Random.Shared.Next(100, 200)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
Console.WriteLine($"soak: {seconds:0} s on {address}, samples every {sampleEvery.TotalSeconds:0} s, growth measured after the first {settle:0} s");

using var tv = Start("tv", "--headless", "--stats", "--address", address);
using var link = Start("link", "--camera", Video, "--seconds", seconds.ToString(inv), "--stats", "--address", address);
var samples = new List<(double At, Sample Tv, Sample Link)>();
var clock = Stopwatch.StartNew();
try
{
    while (!link.Process.HasExited)
    {
        var at = clock.Elapsed.TotalSeconds;
        if (Sample.Of(tv) is { } t && Sample.Of(link) is { } l)
        {
            samples.Add((at, t, l));
            Console.WriteLine(string.Create(inv, $"{at,6:0} s  tv {t}  |  link {l}"));
        }
        link.Process.WaitForExit(sampleEvery);
    }
    // The TV counts each phone once a second: give it a few seconds for the last joints, then end it the way a user would.
    Thread.Sleep(3000);
}
finally
{
    Terminate(tv.Process);
    Terminate(link.Process);
}

var linkSummary = link.Lines.LastOrDefault(l => l.Contains("joints messages sent", StringComparison.Ordinal)) ?? "";
var sent = Regex.Match(linkSummary, @"(\d+) joints messages sent");
var tvRates = tv.Lines.Where(l => l.StartsWith($"rate {address} udp ", StringComparison.Ordinal) || l.StartsWith($"phone {address} udp left", StringComparison.Ordinal)).ToList();
var received = tvRates.Count > 0 ? Regex.Match(tvRates[^1], @", (\d+) joints") : Match.Empty;
Console.WriteLine();
Console.WriteLine("link: " + linkSummary);
Console.WriteLine($"exit codes: tv {tv.Process.ExitCode} (after SIGTERM), link {link.Process.ExitCode}");

var measured = samples.Where(s => s.At >= settle).ToList();
if (measured.Count < 2)
{
    Console.WriteLine("too few samples for a growth figure");
    return 1;
}
var (first, last) = (measured[0], measured[^1]);
Console.WriteLine(string.Create(inv, $"growth from {first.At:0} s to {last.At:0} s ({(last.At - first.At) / 60:0.0} min):"));
Report("tv", first.Tv, last.Tv, measured.Select(m => m.Tv).ToList());
Report("link", first.Link, last.Link, measured.Select(m => m.Link).ToList());
long sentCount = sent.Success ? long.Parse(sent.Groups[1].Value, inv) : -1;
long receivedCount = received.Success ? long.Parse(received.Groups[1].Value, inv) : -1;
Console.WriteLine($"joints messages: {sentCount} sent, {receivedCount} received at the TV, {sentCount - receivedCount} missing");
return 0;

void Report(string name, Sample a, Sample b, List<Sample> all)
{
    Console.WriteLine(string.Create(inv,
        $"  {name,-4} rss {(b.Rss - a.Rss) / 1048576.0:+0.0;-0.0} MB (range {all.Min(s => s.Rss) / 1048576.0:0.0}-{all.Max(s => s.Rss) / 1048576.0:0.0} MB), " +
        $"threads {b.Threads - a.Threads:+0;-0;0} ({a.Threads} -> {b.Threads}, range {all.Min(s => s.Threads)}-{all.Max(s => s.Threads)}; " +
        $"all threads {b.AllThreads - a.AllThreads:+0;-0;0}, {a.AllThreads} -> {b.AllThreads}, range {all.Min(s => s.AllThreads)}-{all.Max(s => s.AllThreads)}), " +
        $"open files {b.Files - a.Files:+0;-0;0} ({a.Files} -> {b.Files}, range {all.Min(s => s.Files)}-{all.Max(s => s.Files)}), " +
        $"gc heap {(b.Heap - a.Heap) / 1048576.0:+0.00;-0.00} MB ({a.Heap / 1048576.0:0.00} -> {b.Heap / 1048576.0:0.00} MB)"));
}

static Child Start(params string[] arguments)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pivra.dll"));
    foreach (var a in arguments) start.ArgumentList.Add(a);
    foreach (var name in new[] { "PIVRA_PHONE_ADDRESS", "PIVRA_PHONE_MASK", "PIVRA_HOST" }) start.Environment.Remove(name);
    return new Child(Process.Start(start)!);
}

static void Terminate(Process process)
{
    if (process.HasExited) return;
    using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit(5000);
    if (!process.WaitForExit(TimeSpan.FromSeconds(20))) process.Kill(true);
}

/// <summary>A started pivra with its output lines kept and its latest stats line at hand.</summary>
sealed class Child : IDisposable
{
    private readonly ConcurrentQueue<string> lines = new();

    public Child(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.StartsWith("stats ", StringComparison.Ordinal)) LastStats = e.Data;
            else lines.Enqueue(e.Data);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public IReadOnlyList<string> Lines => [.. lines];

    public volatile string? LastStats;

    public void Dispose() => Process.Dispose();
}

/// <summary>One look at a process: resident memory, threads and open files from /proc, the GC heap from its own line.</summary>
readonly record struct Sample(long Rss, int Threads, int AllThreads, int Files, long Heap)
{
    public static Sample? Of(Child child)
    {
        try
        {
            int pid = child.Process.Id;
            var status = File.ReadAllLines($"/proc/{pid}/status");
            long rss = Field(status, "VmRSS:") * 1024;
            int allThreads = (int)Field(status, "Threads:");
            int threads = allThreads - OnDemandThreads(pid);
            int files = Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length;
            var heap = child.LastStats is { } line ? Regex.Match(line, @"gc-heap=([\d.]+)MB") : Match.Empty;
            return new Sample(rss, threads, allThreads, files,
                heap.Success ? (long)(double.Parse(heap.Groups[1].Value, CultureInfo.InvariantCulture) * 1048576) : -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    // The runtime's tiered-JIT worker and background GC thread, by the names they give themselves.
    private static int OnDemandThreads(int pid)
    {
        int count = 0;
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd() is ".NET Tiered Com" or ".NET BGC") count++;
            }
            catch (IOException)
            {
                // The thread ended while the others were read.
            }
        }
        return count;
    }

    private static long Field(string[] status, string name) =>
        long.Parse(status.First(l => l.StartsWith(name, StringComparison.Ordinal))[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"rss {Rss / 1048576.0,6:0.0} MB threads {Threads,3} ({AllThreads,3} all) files {Files,3} gc heap {Heap / 1048576.0,6:0.00} MB");
}
