using System.Net;
using System.Net.Sockets;

namespace Pivra.Tests.Net;

/// <summary>Free UDP ports for tests that need a fixed port number on both ends.</summary>
internal static class FreePort
{
    private static int next = 30000 + Environment.ProcessId % 5000 * 4;

    /// <summary>A UDP port free on both 127.0.0.1 and 127.0.0.2 right now.</summary>
    public static int Udp()
    {
        for (int tries = 0; tries < 1000; tries++)
        {
            int port = 20100 + Interlocked.Increment(ref next) % 40000;
            if (IsFree("127.0.0.1", port) && IsFree("127.0.0.2", port) && IsFree("127.0.0.3", port)) return port;
        }
        throw new InvalidOperationException("FreePort.Udp: no free port found");
    }

    private static bool IsFree(string address, int port)
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Parse(address), port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
