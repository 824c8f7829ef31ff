using System.Collections.Concurrent;
using System.Diagnostics;
using Pivra.Core;
using Pivra.Engine.Hosting;
using Pivra.Net;

namespace Pivra.Cli;

/// <summary>
/// The phone side of <c>pivra link</c>: starts the facade, finds a TV by discovery once a second (or connects to
/// a TCP address), streams test joints at 30 a second for the given time once a TV is selected, prints every
/// network event, counts what really left the sockets, and measures the time from each send to the TV's next
/// reply. Joints go as the app sends them: by UDP, on a TCP link to that link's TV. Runs the frame loop itself.
/// </summary>
internal sealed class LinkCheck
{
    private const double JointsInterval = 1.0 / 30;

    private readonly NetClient net;
    private readonly Messenger bus;
    private readonly (string Host, int Port)? tcp;
    private readonly double seconds;
    private readonly TextWriter output;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConcurrentQueue<double> roundTrips = new();
    private long pendingSend;
    private int replies;
    private int jointsSent;
    private int jointsTaken;
    private int heartBeatsSent;
    private int heartBeatsDropped;
    private bool up;
    private bool failed;
    private double upAfter;
    private string? ending;

    public LinkCheck(NetClient net, Messenger bus, (string Host, int Port)? tcp, double seconds, TextWriter output)
    {
        this.net = net;
        this.bus = bus;
        this.tcp = tcp;
        this.seconds = seconds;
        this.output = output;
    }

    private NetProtType Transport => tcp == null ? NetProtType.UDP : NetProtType.TCP;

    private double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Runs the check on the host's frame loop and returns its outcome.</summary>
    public LinkResult Run(HeadlessHost host)
    {
        foreach (var name in Enum.GetNames<NetEvent>()) bus.Add<NetProtType>(name, t => OnEvent(name, t));
        net.Tap = OnReply;
        net.SendTap = OnSent;
        net.Start();

        string? tv = null;
        double selectedAt = 0, lastBroadcast = double.NegativeInfinity, lastLook = 0, nextJoints = 0, last = Now;
        int asked = 0;
        if (tcp is { } target)
        {
            net.DisConnect(NetProtType.TCP);
            net.Connect(target.Host, target.Port, NetProtType.TCP);
            tv = target.Host;
            selectedAt = nextJoints = Now;
            // A refused or unreachable TV raises no event (the transport logged it): nothing to stream to.
            if (!net.Tcp.Running)
            {
                ending = $"no TCP connection to {target.Host}:{target.Port}";
                output.WriteLine(Stamp(ending));
                failed = true;
            }
        }
        else
        {
            net.ClearServerList();
            net.DisConnect(NetProtType.UDP);
        }

        while (!failed && !host.QuitRequested)
        {
            double now = Now;
            if (tv == null && now > seconds) break;
            if (tv != null && now - selectedAt > seconds) break;
            host.Step((float)(now - last));
            last = now;
            if (tv == null)
            {
                if (now - lastBroadcast >= 1)
                {
                    net.Broadcast();
                    lastBroadcast = now;
                }
                if (now - lastLook >= 0.1)
                {
                    lastLook = now;
                    var list = net.ServerList;
                    if (list.Count > 0)
                    {
                        tv = list[0].ip;
                        net.Connect(tv, 0, NetProtType.UDP);
                        selectedAt = nextJoints = Now;
                        output.WriteLine(Stamp($"found TV {tv}"));
                    }
                }
            }
            else if (now >= nextJoints)
            {
                // As the detector sends them: by UDP, which on a TCP link addresses that link's TV.
                net.Send(TestJoints.At(now).ToMessage(), NetProtType.UDP);
                asked++;
                nextJoints += JointsInterval;
            }
            Thread.Sleep(1);
        }

        // The last joints may still wait in the queue: let them leave (or fail) before the counts are read.
        var drain = Stopwatch.StartNew();
        while (Volatile.Read(ref jointsTaken) < asked && drain.Elapsed < TimeSpan.FromSeconds(0.2)) Thread.Sleep(1);
        net.Stop();
        var stopWait = Stopwatch.StartNew();
        while (net.Running && stopWait.Elapsed < TimeSpan.FromSeconds(1))
        {
            host.Step((float)(Now - last));
            last = Now;
            Thread.Sleep(1);
        }
        net.DisConnect(NetProtType.TCP);
        host.Step();
        var trips = roundTrips.ToList();
        trips.Sort();
        int sent = Volatile.Read(ref jointsSent);
        return new LinkResult(Transport, tv, up, upAfter, ending, sent, asked - sent, Volatile.Read(ref heartBeatsSent),
            Volatile.Read(ref heartBeatsDropped), Volatile.Read(ref replies), trips);
    }

    private void OnReply(string text)
    {
        bool reply = tcp == null
            ? text.StartsWith(MsgHeader.HeartBeatProvider, StringComparison.Ordinal)
            : text.Contains(MsgHeader.TcpTV, StringComparison.Ordinal);
        if (!reply) return;
        Interlocked.Increment(ref replies);
        long sentAt = Interlocked.Exchange(ref pendingSend, 0);
        if (sentAt != 0) roundTrips.Enqueue(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
    }

    // On the update threads: what the transports took from their queues, and whether it left the socket.
    private void OnSent(string text, bool left)
    {
        if (text.StartsWith(MsgHeader.Joints, StringComparison.Ordinal))
        {
            Interlocked.Increment(ref jointsTaken);
            if (!left) return;
            Interlocked.Increment(ref jointsSent);
            if (tcp == null) Volatile.Write(ref pendingSend, Stopwatch.GetTimestamp());
        }
        else if (text is MsgHeader.HeartBeatSearcher or MsgHeader.TcpPhone)
        {
            if (!left)
            {
                Interlocked.Increment(ref heartBeatsDropped);
                return;
            }
            Interlocked.Increment(ref heartBeatsSent);
            // Over TCP only the heartbeats are answered on the link: they time its round trip.
            if (tcp != null) Volatile.Write(ref pendingSend, Stopwatch.GetTimestamp());
        }
    }

    private void OnEvent(string name, NetProtType transport)
    {
        output.WriteLine(Stamp($"event {name} {transport}"));
        if (name == nameof(NetEvent.Connect) && !up)
        {
            up = true;
            upAfter = Now;
        }
        else if (name != nameof(NetEvent.Connect))
        {
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            ending ??= name == nameof(NetEvent.DisConnect)
                ? string.Create(culture, $"link lost at {Now:0.000} s: no reply for {NetProtocol.TimeOutSeconds:0} s")
                : string.Create(culture, $"link timed out at {Now:0.000} s: no reply within {NetProtocol.TimeOutSeconds:0} s of the connect");
            failed = true;
        }
    }

    private string Stamp(string text) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Now,7:0.000} {text}");
}
