using System.Collections.Concurrent;
using System.Diagnostics;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Scene;
using Pivra.Net;
using Pivra.Tv;

/// <summary>
/// A TV receiver and the phone side's client on 127.0.0.1, on free ports; the receiver stamps the arrival of each
/// joints message.
/// </summary>
internal sealed class LoopbackTv : IDisposable
{
    public LoopbackTv(Scene scene)
    {
        int tvPort = Frames.FreeUdpPort(), phonePort = Frames.FreeUdpPort();
        Server = scene.Create("NetServer").AddComponent<NetServer>();
        Server.Address = "127.0.0.1";
        Server.UdpPort = tvPort;
        Server.PhonePort = phonePort;
        Server.TcpPorts = [0];
        Server.ReceiveTap = text =>
        {
            if (text.StartsWith(MsgHeader.Joints, StringComparison.Ordinal)) Arrivals.Enqueue(Stopwatch.GetTimestamp());
        };
        var utils = new Utils(HostProfile.Desktop);
        Net = new NetClient(new UDPClient(() => utils, phonePort, tvPort), new TCPClient(), () => new Messenger());
    }

    public NetServer Server { get; }
    public NetClient Net { get; }

    /// <summary>When each joints message reached the receiver, in <see cref="Stopwatch"/> ticks.</summary>
    public ConcurrentQueue<long> Arrivals { get; } = new();

    /// <summary>Discovers the receiver and links to it by UDP, running frames with <paramref name="step"/>; false if it is not found in 600 frames.</summary>
    public bool Connect(Action step)
    {
        Net.Start();
        for (int i = 0; i < 600 && Net.ServerList.Count == 0; i++)
        {
            if (i % 30 == 0) Net.Broadcast();
            step();
        }
        if (Net.ServerList.Count == 0)
        {
            Console.Error.WriteLine("the receiver was not found");
            return false;
        }
        Net.Connect(Net.ServerList[0].ip, 0, NetProtType.UDP);
        return true;
    }

    public void Dispose()
    {
        Net.Stop();
        Server.Release();
    }
}
