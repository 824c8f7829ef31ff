/*
 * Links a phone facade to a TV receiver on loopback, floods both with bad input and then checks
 * that the link still answers. The test thread mutates datagrams and passes most of them straight
 * to the two `Handle` methods, with made-up sender addresses, while `FuzzTcp` sends chunks from a
 * second thread. Between batches the test thread steps the frame loop and streams one joints
 * message. The TCP thread must be joined before its error is read and the final state is judged.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pivra.Cli;
using Pivra.Core;
using Pivra.Device;
using Pivra.Net;
using Pivra.Tv;

namespace Pivra.Tests.Net;

/// <summary>
/// Random and mutated datagrams and TCP chunks into both ends' receivers while a well-behaved phone keeps its
/// link: nothing crashes, the bounded tables stay bounded, and the link is still up afterwards.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class FuzzTests : IDisposable
{
    /// <summary>
    /// Counted per thread: at 100,000, the datagram loop also sends 5,000 through a real socket and
    /// steps the frame loop 200 times.
    /// </summary>
    private const int Inputs = 100_000;

    /// <summary>
    /// Well-formed messages that the mutations start from or splice in; both fuzzing threads read
    /// the array, so it must not change during a run.
    /// </summary>
    private static readonly string[] seeds =
    [
        MsgHeader.HeartBeatSearcher, MsgHeader.HeartBeatProvider, MsgHeader.SN, MsgHeader.Port + "20001", MsgHeader.Quit,
        MsgHeader.PlayerInfo, MsgHeader.Calorie, MsgHeader.EnterGame, "Phone", "TV", TestJoints.At(1.5).ToMessage(),
    ];

    /// <summary>
    /// The fixed seed repeats the same draws each run. `Random` is not thread-safe, so this one
    /// stays on the test thread and `FuzzTcp` has its own.
    /// </summary>
    private readonly Random random = new(20261223);
    private readonly FrameLoop loop = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// The log goes first, so lines written while the loop shuts down reach the console sink again.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        loop.Dispose();
    }

    [Fact]
    public void Both_receivers_survive_hostile_input_and_the_well_behaved_phone_stays_connected()
    {
        int tvPort = FreePort.Udp(), phonePort = FreePort.Udp();
        var server = loop.Host.Scene.Create("NetServer").AddComponent<NetServer>();
        server.Address = "127.0.0.2";
        server.UdpPort = tvPort;
        server.PhonePort = phonePort;
        // Port 0 leaves the choice to the system, so the actual number is read from `server.Port`
        // later.
        server.TcpPorts = [0];
        loop.Host.Step();

        var utils = new Utils(HostProfile.Desktop);
        var udp = new UDPClient(() => utils, phonePort, tvPort);
        var tcp = new TCPClient();
        var net = new NetClient(udp, tcp, () => new Messenger());
        using var fakeTcpTv = new TcpPeer();
        net.Start();
        try
        {
            net.ClearServerList();
            net.Broadcast();
            Assert.True(loop.StepUntil(() => udp.ServerList.Count == 1));
            net.Connect("127.0.0.2", 0, NetProtType.UDP);
            net.Connect("127.0.0.1", fakeTcpTv.Port, NetProtType.TCP);
            Assert.True(loop.StepUntil(() => udp.LastRecvTime > 0 || Stream(net)));

            Exception? tcpError = null;
            int tvTcpPort = server.Port;
            var tcpFuzz = new Thread(() =>
            {
                try
                {
                    FuzzTcp(tvTcpPort, fakeTcpTv);
                }
                catch (Exception e)
                {
                    // An exception that escaped a thread would end the whole test process, so it
                    // is kept here and asserted after the join.
                    tcpError = e;
                }
            }) { IsBackground = true };
            tcpFuzz.Start();

            var tvUdp = server.Udp!;
            using var hostile = new UdpPeer("127.0.0.3");
            for (int i = 0; i < Inputs; i++)
            {
                var bytes = Mutate();
                // Invalid UTF-8 decodes to replacement characters instead of throwing, and the cut
                // is needed because a mutated input can outgrow the receive buffer.
                string text = Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, NetProtocol.BufferSize));
                tvUdp.Handle(text, RandomLoopback(allowPhone: true));
                // A quit from the phone's own address is the protocol's stop signal; every other sender is fair game.
                udp.Handle(text, RandomLoopback(allowPhone: false).ToString());
                if (i % 20 == 0) hostile.Send(bytes, random.Next(2) == 0 ? tvPort : phonePort, random.Next(2) == 0 ? "127.0.0.1" : "127.0.0.2");
                if (i % 500 == 0)
                {
                    loop.Host.Step();
                    Stream(net);
                }
            }
            Assert.True(tcpFuzz.Join(TimeSpan.FromSeconds(60)));
            Assert.Null(tcpError);

            // Taken after the flood, because forged datagrams may have moved the stamp. At 12.0,
            // say, only a receipt stamped later than 12.5 passes.
            double before = udp.LastRecvTime;
            Assert.True(loop.StepUntil(() => Stream(net) && udp.LastRecvTime > before + 0.5, 10));
            Assert.True(udp.Running);
            Assert.Equal("127.0.0.2", udp.Server?.ip);
            Assert.True(net.Connected);
            Assert.True(server.HasClient);
            Assert.Contains(server.Phones(), p => p.Ip == "127.0.0.1" && p.Transport == NetProtType.UDP);
            Assert.True(udp.ServerList.Count <= UDPClient.MaxServers);
            var sizes = tvUdp.LogSetSizes;
            Assert.True(sizes.Lookups <= NetServer.UDPServer.MaxClients && sizes.Broadcasts <= NetServer.UDPServer.MaxClients);
            Assert.True(tvUdp.ClientCount <= NetServer.UDPServer.MaxClients);
        }
        finally
        {
            // Runs before `Dispose`, while the loop can still be stepped. The wait's result is
            // ignored, so a slow stop fails nothing here.
            net.Stop();
            loop.StepUntil(() => !net.Running, 2);
            net.DisConnect(NetProtType.TCP);
            server.Release();
        }
    }

    // One joints message to the selected TV, as the detector would send; true so it can sit in a wait condition.
    private static bool Stream(NetClient net)
    {
        net.Send(TestJoints.At(0).ToMessage(), NetProtType.UDP);
        return true;
    }

    /// <summary>
    /// Of 12 connections, 0, 4 and 8 close at once, leaving 9; of those, indexes 0, 3 and 6 stay
    /// silent and 6 speak.
    /// </summary>
    private void FuzzTcp(int tvTcpPort, TcpPeer fakeTv)
    {
        var fuzz = new Random(7);
        var phones = new List<Socket>();
        for (int c = 0; c < 12; c++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Connect(new IPEndPoint(IPAddress.Parse("127.0.0.2"), tvTcpPort));
            if (c % 4 == 0) s.Close(); // closes at once
            else phones.Add(s);        // one in three of the rest never speaks
        }
        var speakers = phones.Where((_, i) => i % 3 != 0).ToList();
        for (int i = 0; i < Inputs; i++)
        {
            var chunk = new byte[fuzz.Next(1, 24)];
            fuzz.NextBytes(chunk);
            // Every seventh chunk opens with a seed, cut to fit or followed by random bytes: a
            // 10-byte chunk with "Phone" keeps 5 random ones.
            if (i % 7 == 0)
            {
                var seed = Encoding.UTF8.GetBytes(seeds[fuzz.Next(seeds.Length)]);
                seed.AsSpan(0, Math.Min(chunk.Length, seed.Length)).CopyTo(chunk);
            }
            speakers[i % speakers.Count].Send(chunk);
            fakeTv.Phone.Send(chunk); // and the same into the phone's TCP receiver
            // Replies are drained regularly, as unread ones could fill the socket buffers and
            // stall the TV's sends.
            if (i % 64 == 0)
                foreach (var s in speakers)
                    while (s.Available > 0) s.Receive(new byte[s.Available]);
        }
        foreach (var s in phones) s.Dispose();
    }

    /// <summary>
    /// One input in five starts as 0 to 1,499 random bytes, the others as a seed; then 0 to 4 edits
    /// follow, so some seeds go out intact.
    /// </summary>
    private byte[] Mutate()
    {
        List<byte> bytes;
        if (random.Next(5) == 0)
        {
            var raw = new byte[random.Next(0, 1500)];
            random.NextBytes(raw);
            bytes = [.. raw];
        }
        else
        {
            bytes = [.. Encoding.UTF8.GetBytes(seeds[random.Next(seeds.Length)])];
        }
        int edits = random.Next(0, 5);
        for (int e = 0; e < edits; e++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            // On an empty buffer the guards of cases 0 and 2 fail and the draw falls to `default`,
            // which can insert at 0.
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes.InsertRange(at, [0xC3, 0x28, 0xFF, (byte)random.Next(256)]); break;
                // The upper bound is exclusive, so the last byte survives: with 10 bytes and `at`
                // 7, 0 to 2 are removed.
                case 2 when bytes.Count > 0: bytes.RemoveRange(at, random.Next(0, bytes.Count - at)); break;
                case 3: bytes.AddRange(bytes.Take(600)); break;
                case 4: bytes.AddRange(Encoding.UTF8.GetBytes(seeds[random.Next(seeds.Length)])); break;
                default: bytes.InsertRange(at, Encoding.UTF8.GetBytes("\"]}{[,:")); break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Without `allowPhone`, a pick of 0 falls through to the random address, whose last octet
    /// starts at 2 and so cannot give 127.0.0.1. The wide spread of senders is what presses on the
    /// table limits.
    /// </summary>
    private IPAddress RandomLoopback(bool allowPhone)
    {
        int pick = random.Next(10);
        if (pick == 0 && allowPhone) return IPAddress.Parse("127.0.0.1");
        if (pick == 1) return IPAddress.Parse("127.0.0.2");
        return new IPAddress([127, (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(2, 256)]);
    }
}
