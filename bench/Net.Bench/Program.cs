/*
 * Times message serialisation alone, then runs both ends of the link in this process: a NetServer
 * in a headless host as the TV and a NetClient as the phone. Pump steps the host while waiting for
 * something, and Stream sends joints at a fixed rate and steps the host with each send. Stream
 * queues send stamps in sentAt, and the server's ReceiveTap turns them into latencies. CPU use is
 * read from /proc by thread name, so it needs Linux and a started client.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Pivra.Cli;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Net;
using Pivra.Tv;

// The LAN link's figures, from one run on loopback: serialisation of a joints message, Send-to-receipt latency at
// 60 messages a second, and the CPU the phone's two UDP threads use idle and streaming.
Usage.Check(args, "usage: Net.Bench   (no arguments)\nJoints serialisation, send-to-receipt latency at 60 messages a second on loopback, the phone's UDP thread CPU, a datagram burst.", a => a.Length == 0);
// The interpolated strings below use the current culture; this default keeps the decimal point on
// any machine.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
Log.SetSinks();

var info = TestJoints.At(1.234);
// Unmeasured warm-up, so that JIT compilation weighs less on the figures.
for (int i = 0; i < 20_000; i++) info.ToMessage();
const int Messages = 200_000;
long allocated = GC.GetAllocatedBytesForCurrentThread();
var watch = Stopwatch.StartNew();
int bytes = 0;
// Using the length keeps each result in use; the int sum holds up to about 10,700 characters a
// message.
for (int i = 0; i < Messages; i++) bytes += info.ToMessage().Length;
watch.Stop();
allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
Console.WriteLine($"joints serialisation: {watch.Elapsed.TotalMicroseconds / Messages:0.00} us/message, " +
    $"{allocated / (double)Messages:0} bytes allocated/message, {bytes / Messages} chars/message");

using var host = new HeadlessHost();
host.Scene.Create("MonoManager").AddComponent<MonoManager>();
var server = host.Scene.Create("NetServer").AddComponent<NetServer>();
server.Address = "127.0.0.2";
server.UdpPort = 40000;
// The client below takes the same two ports in the opposite order; they must change together,
// along with the burst's target.
server.PhonePort = 40001;
server.TcpPorts = [0];
var sentAt = new ConcurrentQueue<long>();
var latencies = new ConcurrentBag<double>();
int burstSeen = 0;
server.ReceiveTap = text =>
{
    if (text.StartsWith("burst", StringComparison.Ordinal)) Interlocked.Increment(ref burstSeen);
    // Pairs each joints message with the oldest stamp, which relies on messages arriving in the
    // order sent and without loss.
    if (text.StartsWith(MsgHeader.Joints, StringComparison.Ordinal) && sentAt.TryDequeue(out long t0))
        latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
};
host.Step();

var utils = new Utils(HostProfile.Desktop);
var udp = new UDPClient(() => utils, 40001, 40000);
var net = new NetClient(udp, new TCPClient(), () => new Messenger());
net.Start();
net.ClearServerList();
net.Broadcast();
// Pump also returns on timeout, so the Connected check below decides whether the link came up.
Pump(2, () => udp.ServerList.Count > 0);
net.Connect("127.0.0.2", 0, NetProtType.UDP);
Pump(2, () => net.Connected);
if (!net.Connected)
{
    Console.WriteLine("link did not come up");
    return 1;
}

double idle = ThreadCpu(() => Pump(5, null));
double streaming = ThreadCpu(() => Stream(5, 30));
// The 30 a second run filled both collections; emptying them leaves about 600 samples from the
// next run.
latencies.Clear();
sentAt.Clear();
Stream(10, 60);
Pump(0.2, null);
var sorted = latencies.Order().ToArray();
Console.WriteLine($"Send to NetServer receipt at 60/s over 10 s: {sorted.Length} messages, median {sorted[sorted.Length / 2]:0.000} ms, " +
    $"p99 {sorted[(int)(sorted.Length * 0.99)]:0.000} ms, max {sorted[^1]:0.000} ms");
Console.WriteLine($"phone UDP threads (recv + update) CPU: idle {idle * 1000:0.0} ms/s, streaming 30/s {streaming * 1000:0.0} ms/s");

// A burst of 10,000 datagrams from a stranger at the TV port while the phone keeps streaming.
const int Burst = 10_000;
// Forces a collection first, so the later difference compares live memory and not garbage.
long memoryBefore = GC.GetTotalMemory(true);
using (var stranger = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
    System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp))
{
    stranger.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.3"), 0));
    var to = new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.2"), 40000);
    var payload = System.Text.Encoding.UTF8.GetBytes("burst " + new string('x', 40));
    var burstClock = Stopwatch.StartNew();
    for (int i = 0; i < Burst; i++) stranger.SendTo(payload, to);
    double sendMs = burstClock.Elapsed.TotalMilliseconds;
    // Read after the burst: a later value once streaming ends shows that the phone still hears
    // from the TV.
    double lastBefore = udp.LastRecvTime;
    Stream(3, 30);
    Console.WriteLine($"burst of {Burst} datagrams sent in {sendMs:0} ms: {burstSeen} read by the TV within 3 s (the rest dropped by the kernel's queue), " +
        $"phone still connected: {net.Connected && udp.LastRecvTime > lastBefore}, managed heap {(GC.GetTotalMemory(true) - memoryBefore) / 1024.0:0} KiB larger");
}

net.Stop();
Pump(1, () => !net.Running);
server.Release();
return 0;

// Steps the host until the condition holds or the time is up; null waits the full time. The
// condition is checked first, so one that already holds returns without a step.
void Pump(double seconds, Func<bool>? until)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < seconds && !(until?.Invoke() ?? false))
    {
        host.Step();
        Thread.Sleep(2);
    }
}

// Due times advance by 1/rate from the schedule, not from the actual send, so a late pass is
// caught up: at 60 a second they are 0, 16.7 and 33.3 ms.
void Stream(double seconds, int rate)
{
    var clock = Stopwatch.StartNew();
    double next = 0;
    while (clock.Elapsed.TotalSeconds < seconds)
    {
        if (clock.Elapsed.TotalSeconds >= next)
        {
            // Stamped before the send, so the tap finds it however quickly the message arrives.
            sentAt.Enqueue(Stopwatch.GetTimestamp());
            net.Send(TestJoints.At(next).ToMessage(), NetProtType.UDP);
            next += 1.0 / rate;
            host.Step();
        }
        Thread.Sleep(1);
    }
}

// CPU seconds per wall second of the transport's two threads, from the kernel's per-thread run time.
static double ThreadCpu(Action during)
{
    double before = TransportNs();
    var clock = Stopwatch.StartNew();
    during();
    // Nanoseconds to CPU seconds per wall second: 15,000,000 ns over 5 s give 0.003, printed as
    // 3.0 ms/s.
    return (TransportNs() - before) / 1e9 / clock.Elapsed.TotalSeconds;
}

static double TransportNs()
{
    double total = 0;
    int found = 0;
    foreach (var task in Directory.GetDirectories("/proc/self/task"))
    {
        string name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
        if (name is not ("udp recv" or "udp update")) continue;
        found++;
        // The first field of schedstat is the time spent on the CPU, in nanoseconds.
        total += double.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
    }
    // A missing or renamed thread would otherwise pass as low CPU use.
    if (found != 2) throw new InvalidOperationException($"expected the two UDP threads, found {found}");
    return total;
}
