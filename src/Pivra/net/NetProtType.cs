namespace Pivra.Net;

/// <summary>The transport a network event or call is about.</summary>
public enum NetProtType
{
    /// <summary>The TCP link from a scanned QR code.</summary>
    TCP = 0,
    /// <summary>The UDP link found by discovery.</summary>
    UDP = 1,
}
