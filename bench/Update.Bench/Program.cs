/*
 * Writes a package of random bytes, has a child process serve it, and times curl and the app's
 * DownloadRequest on it in turn, three runs each. Every download is hashed and compared with the
 * served file, and a mismatch or a failed download throws, so no figures are printed for a broken
 * run. One headless host serves all the downloader's runs; Ours steps its frames until the request
 * reports its end. The server's address and key are read from its output first, since the URL and
 * PUB_KEY depend on them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Pivra.Core;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Web;
using Pivra.TestServer;
using Pivra.Update;

// Package download over loopback HTTPS: the app's downloader against curl, fetching the same file from the same
// server (a separate process, so this process's memory is the client's alone) in the same run, alternating.
// Figures: throughput of each (best of the runs), their ratio, the downloader's peak memory and its report rate.
Usage.Check(args, "usage: Update.Bench [MEGABYTES]   (a whole number, 200 unless given)\nA package over loopback HTTPS: the app's downloader against curl, throughput, ratio, peak memory.", a => a.Length == 0 || (a.Length == 1 && int.TryParse(a[0], NumberStyles.None, CultureInfo.InvariantCulture, out int mb) && mb > 0));
// The result lines are interpolated without naming a culture, so this default is what gives them a
// decimal point on any machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
Log.SetSinks();
// Check has already ended the process for arguments such as "0" or "1.5", so this parse gets a
// whole number above 0.
int megabytes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
const int Runs = 3;

var dir = Directory.CreateTempSubdirectory("pivra-update-bench-").FullName;
Process? server = null;
try
{
    string package = Path.Combine(dir, "served.apk");
    using (var file = File.Create(package))
    {
        // One 1 MiB block is refilled for each megabyte, so the package is random throughout yet
        // is never held in memory whole: 200 gives 209,715,200 bytes.
        var block = new byte[1 << 20];
        for (int i = 0; i < megabytes; i++)
        {
            RandomNumberGenerator.Fill(block);
            file.Write(block);
        }
    }
    string expectedSha = Sha(package);

    server = Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "pivra-test-server.dll"), "--package", package, "--port", "0"])
    {
        RedirectStandardOutput = true,
        UseShellExecute = false,
    })!;
    string baseAddress = "", key = "";
    // The two lines may come in either order and other lines are skipped. ReadLine gives null once
    // the output closes, which turns a server that died early into an error instead of an endless
    // loop.
    while (baseAddress == "" || key == "")
    {
        var line = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the test server ended before it listened");
        if (line.StartsWith("server ")) baseAddress = line[7..].Trim();
        if (line.StartsWith("pub_key ")) key = line[8..].Trim();
    }
    string url = baseAddress + UpdateSite.Folder + "pivra.apk";
    AcceptAllCertificatesSignedWithASpecificPublicKey.PUB_KEY = key;

    using var host = new HeadlessHost();
    host.Scene.Create("MonoManager").AddComponent<MonoManager>();

    var ours = new List<double>();
    var curls = new List<double>();
    long peakRss = 0, peakHeap = 0, baseRss = 0;
    double maxReportRate = 0;
    var reportCounts = new List<int>();
    string target = Path.Combine(dir, "downloaded.apk");
    for (int run = 0; run < Runs; run++)
    {
        curls.Add(Curl(url, target));
        if (Sha(target) != expectedSha) throw new InvalidOperationException("curl fetched other bytes");
        File.Delete(target);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Taken once, before the downloader's first run, so memory kept from one run to the next
        // counts as growth too.
        if (run == 0) baseRss = Environment.WorkingSet;
        var (seconds, rss, heap, reportRate, reports) = Ours(host, url, target);
        if (Sha(target) != expectedSha) throw new InvalidOperationException("the downloader wrote other bytes");
        File.Delete(target);
        ours.Add(seconds);
        peakRss = Math.Max(peakRss, rss);
        peakHeap = Math.Max(peakHeap, heap);
        maxReportRate = Math.Max(maxReportRate, reportRate);
        reportCounts.Add(reports);
    }

    double size = megabytes * 1048576.0;
    // The shortest time is the best run. Sizes count 1,048,576 bytes to a megabyte but rates
    // 1,000,000: 200 MB in 0.5 s prints as 419 MB/s.
    double oursBest = size / ours.Min() / 1e6, curlBest = size / curls.Min() / 1e6;
    Console.WriteLine($"package: {megabytes} MB over loopback HTTPS, {Runs} runs each, alternating; best run");
    Console.WriteLine($"DownloadRequest: {oursBest:0} MB/s  (runs: {string.Join(", ", ours.Select(s => $"{size / s / 1e6:0}"))})");
    Console.WriteLine($"curl:            {curlBest:0} MB/s  (runs: {string.Join(", ", curls.Select(s => $"{size / s / 1e6:0}"))})");
    Console.WriteLine($"ratio:           {oursBest / curlBest:0.00} of curl (goal 0.80)");
    Console.WriteLine($"peak memory:     working set {peakRss / 1048576.0:0} MB ({(peakRss - baseRss) / 1048576.0:+0;-0} MB over the {baseRss / 1048576.0:0} MB before), managed heap {peakHeap / 1048576.0:0} MB, for a {megabytes} MB body");
    string counts = string.Join(", ", reportCounts);
    Console.WriteLine(reportCounts.Sum() == 0
        ? $"progress reports: none (runs: {counts}); each run ended before the first half second"
        : $"progress reports: at most {maxReportRate:0.00} a second, from the start or the report before (goal: at most 2; reports per run: {counts})");
    Console.WriteLine("SHA-256 of every download matched the served file");
}
finally
{
    if (server != null && !server.HasExited)
    {
        server.Kill();
        // Kill does not wait for the exit, so wait here before the folder with the served package
        // is deleted.
        server.WaitForExit();
    }
    server?.Dispose();
    Directory.Delete(dir, recursive: true);
}

static string Sha(string path)
{
    using var stream = File.OpenRead(path);
    // Hashes from the stream, so the package is not loaded whole into the process whose working
    // set is measured.
    return Convert.ToHexStringLower(SHA256.HashData(stream));
}

static double Curl(string url, string target)
{
    // -k: the server's certificate is made for the run; curl checks nothing, which only flatters it.
    using var curl = Process.Start(new ProcessStartInfo("curl", ["-sS", "-k", "-o", target, "-w", "%{time_total}", url]) { RedirectStandardOutput = true })!;
    // The body goes to the file, so standard output holds only the total time in seconds. That is
    // curl's own timing, which leaves out starting the process.
    string time = curl.StandardOutput.ReadToEnd();
    curl.WaitForExit();
    if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with " + curl.ExitCode);
    return double.Parse(time, CultureInfo.InvariantCulture);
}

// Runs the download as `pivra update --headless` does: frames as soon as data arrives, with the wall clock.
static (double Seconds, long PeakRss, long PeakHeap, double ReportRate, int Reports) Ours(HeadlessHost host, string url, string target)
{
    bool done = false;
    string? error = null;
    var marks = new List<double>();
    var clock = Stopwatch.StartNew();
    var request = new DownloadRequest
    {
        url = url,
        file = target,
        onComplete = () => done = true,
        onError = m => { error = m; done = true; },
        // Timed on the engine's real-time clock, the one the downloader thins its reports by.
        onUpdate = (_, _, _) => marks.Add(Pivra.Engine.Timing.GameTime.RealTime),
    };
    long peakRss = 0, peakHeap = 0;
    // Samples every 20 ms on a pool thread, so a shorter peak can be missed. GetTotalMemory(false)
    // forces no collection, so the heap figure includes garbage not yet collected.
    using var sampler = new Timer(_ =>
    {
        peakRss = Math.Max(peakRss, Environment.WorkingSet);
        peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
    }, null, 0, 20);
    // The downloader thins its reports from its start on, so the start counts as the first mark: a run too short
    // for two reports still times its one.
    marks.Add(Pivra.Engine.Timing.GameTime.RealTime);
    request.Start();
    double last = 0;
    while (!done)
    {
        WebRequest.WaitForEvents(TimeSpan.FromMilliseconds(16));
        double now = clock.Elapsed.TotalSeconds;
        host.RunFrame(now - last);
        last = now;
    }
    double seconds = clock.Elapsed.TotalSeconds;
    if (error != null) throw new InvalidOperationException("download failed: " + error);
    double rate = 0;
    // The highest rate comes from the shortest gap: marks at 10.0, 10.5 and 11.1 s give 2 and 1.67
    // a second, so 2. With the start mark alone the loop does not run and the rate stays 0; the
    // count returned leaves that mark out.
    for (int i = 0; i + 1 < marks.Count; i++) rate = Math.Max(rate, 1 / (marks[i + 1] - marks[i]));
    return (seconds, peakRss, peakHeap, rate, marks.Count - 1);
}
