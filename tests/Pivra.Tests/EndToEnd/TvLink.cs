using System.Collections.Concurrent;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Scene;
using Pivra.Net;
using Pivra.Pose;
using Pivra.Tests.Net;
using Pivra.Tv;

namespace Pivra.Tests.EndToEnd;

/// <summary>
/// A TV-side receiver and a phone-side facade on 127.0.0.1, on free ports, connected by discovery as the app does.
/// The joints texts the receiver reads are kept in arrival order.
/// </summary>
internal sealed class TvLink : IDisposable
{
    private readonly ConcurrentQueue<string> joints = new();

    public TvLink(Scene scene)
    {
        int tvPort = FreePort.Udp(), phonePort = FreePort.Udp();
        Server = Receiver(scene, "127.0.0.1", joints);
        Server.UdpPort = tvPort;
        Server.PhonePort = phonePort;
        var utils = new Utils(HostProfile.Desktop);
        Net = new NetClient(new UDPClient(() => utils, phonePort, tvPort), new TCPClient(), () => new Messenger());
    }

    public NetServer Server { get; }
    public NetClient Net { get; }

    /// <summary>The joints texts received so far.</summary>
    public IReadOnlyList<string> Joints => [.. joints];

    /// <summary>A TV-side receiver on the address, on a free TCP port, that keeps the joints texts it reads.</summary>
    public static NetServer Receiver(Scene scene, string address, ConcurrentQueue<string> joints)
    {
        var server = scene.Create("NetServer").AddComponent<NetServer>();
        server.Address = address;
        server.TcpPorts = [0];
        server.ReceiveTap = text =>
        {
            if (text.StartsWith(MsgHeader.Joints, StringComparison.Ordinal)) joints.Enqueue(text);
        };
        return server;
    }

    /// <summary>Discovers the receiver and selects it, running frames with <paramref name="step"/>; bounded to 300 frames.</summary>
    public void Connect(Action step)
    {
        step();
        Net.Start();
        for (int frame = 0; frame < 300 && Net.ServerList.Count == 0; frame++)
        {
            if (frame % 30 == 0) Net.Broadcast();
            step();
            Thread.Sleep(2);
        }
        Assert.NotEmpty(Net.ServerList);
        Net.Connect(Net.ServerList[0].ip, 0, NetProtType.UDP);
    }

    /// <summary>Runs frames until <paramref name="count"/> joints texts arrived; bounded to <paramref name="maxFrames"/>.</summary>
    public void WaitForJoints(int count, Action step, int maxFrames = 600)
    {
        for (int frame = 0; frame < maxFrames && joints.Count < count; frame++) step();
        Wait.Until(() => joints.Count >= count, 0.5);
    }

    /// <summary>The record of a joints text.</summary>
    public static SkeletonMsgInfo Parse(string text)
    {
        Assert.True(SkeletonMsgInfo.TryParse(text[MsgHeader.Joints.Length..], out var info), text);
        return info!;
    }

    /// <summary>Each person sent matches one of the people found (mean joint distance in pixels).</summary>
    public static void AssertMatches(SkeletonMsgInfo info, int found, human record, float tolerance)
    {
        Assert.Equal(found, info.num);
        for (int i = 0; i < Math.Min(info.num, 2); i++)
        {
            double best = double.MaxValue;
            for (int d = 0; d < Math.Min(found, 2); d++)
            {
                double sum = 0;
                int n = 0;
                for (int k = 0; k < 14; k++)
                {
                    var p = record.skeletons[d].points[k];
                    if (p.detect == 0) continue;
                    sum += Math.Sqrt(Math.Pow(p.x - info.pointsArray[28 * i + 2 * k], 2) + Math.Pow(p.y - info.pointsArray[28 * i + 2 * k + 1], 2));
                    n++;
                }
                if (n > 0) best = Math.Min(best, sum / n);
            }
            Assert.True(best < tolerance, $"person {i} is {best:F1} px from the nearest person found directly");
        }
    }

    public void Dispose()
    {
        Net.Stop();
        Server.Release();
    }
}
