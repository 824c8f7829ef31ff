using System.Net;

namespace Pivra.Net;

/// <summary>Which of the phone's own addresses a socket toward a TV is bound to before it sends or connects.</summary>
internal static class SourceAddress
{
    /// <summary>
    /// The phone's own address, so the TV sees one phone on every socket and replies where the phone listens; none
    /// (the system picks) when there is no own address, or when it is a loopback one and the TV is not: the kernel
    /// refuses a loopback source on any other interface, and 127.0.0.1 is only the fallback of a phone told no address.
    /// </summary>
    public static IPAddress? Toward(IPAddress? own, IPAddress tv)
    {
        if (own == null || own.Equals(IPAddress.Any)) return null;
        return IPAddress.IsLoopback(own) && !IPAddress.IsLoopback(tv) ? null : own;
    }
}
