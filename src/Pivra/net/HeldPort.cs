using System.Net;
using System.Net.Sockets;

namespace Pivra.Net;

/// <summary>
/// The one check of a protocol port that another program already holds on this address. A socket bound without
/// address reuse cannot share a port with any other, so such a bind fails exactly when the port is taken, whatever
/// options the holder used, and the check takes none of the holder's datagrams. On 20000 and 20001 the holder is most
/// likely another Pivra.
/// </summary>
internal static class HeldPort
{
    /// <summary>Who holds the TV port when it is taken.</summary>
    public const string TvHolder = "another Pivra TV receiver";

    /// <summary>Who holds the phone port when it is taken.</summary>
    public const string PhoneHolder = "another Pivra app (pivra, demo, preview or link)";

    /// <summary>The exit code of a start refused because its port is held.</summary>
    public const int ExitCode = 2;

    /// <summary>The line that says so, or null when the UDP port is free (or cannot be judged: the real bind then says why).</summary>
    public static string? Check(IPEndPoint endPoint, string holder)
    {
        try
        {
            using var probe = UdpSockets.BindExclusive(endPoint);
            return null;
        }
        catch (SocketException e) when (IsInUse(e))
        {
            return Describe(endPoint, holder);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>True when a bind failed because the port is taken.</summary>
    public static bool IsInUse(SocketException e) => e.SocketErrorCode == SocketError.AddressAlreadyInUse;

    /// <summary>One line naming the taken endpoint and what to do.</summary>
    public static string Describe(IPEndPoint endPoint, string holder) =>
        $"{endPoint} (UDP) is already in use, most likely by {holder} on this address: stop it, or give this one another --address";
}
