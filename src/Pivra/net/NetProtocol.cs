namespace Pivra.Net;

/// <summary>The fixed numbers of the LAN protocol: ports, sizes, times.</summary>
public static class NetProtocol
{
    /// <summary>The TV listening port (UDP).</summary>
    public const int TVPort = 20000;

    /// <summary>The phone listening port (UDP).</summary>
    public const int PhonePort = 20001;

    /// <summary>The TV's TCP listening ports, tried in this order.</summary>
    public static IReadOnlyList<int> TcpPorts { get; } =
        [20002, 5002, 10002, 15002, 25002, 30002, 35002, 40002, 45002, 50002, 55002, 60002, 65002];

    /// <summary>Most bytes read per datagram or per TCP read.</summary>
    public const int BufferSize = 1024;

    /// <summary>Seconds between heartbeat turns (strictly more than this).</summary>
    public const double HeartBeatSeconds = 1.0;

    /// <summary>Seconds of silence that end a link (strictly more than this).</summary>
    public const double TimeOutSeconds = 8.0;

    /// <summary>Seconds since 1970-01-01 on the wall clock; 0 means "never" in every time field.</summary>
    public static double Now() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
}
