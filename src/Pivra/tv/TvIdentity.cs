using System.Security.Cryptography;
using System.Text;
using Pivra.Engine.Platform;

namespace Pivra.Tv;

/// <summary>
/// Who the TV receiver is, as its QR code tells a phone: the device identifier of this machine, a player id made
/// from it (so it too stays the same on this machine) and a runtime id new with every run.
/// </summary>
public sealed class TvIdentity
{
    /// <summary>Makes the identity of this machine and run.</summary>
    public TvIdentity()
    {
        DeviceId = PlatformInfo.DeviceUniqueIdentifier;
        PlayerId = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("pivra tv player " + DeviceId)))[..8];
        RuntimeId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
    }

    /// <summary>The TV device id.</summary>
    public string DeviceId { get; }

    /// <summary>The TV player id.</summary>
    public string PlayerId { get; }

    /// <summary>The id of this run.</summary>
    public string RuntimeId { get; }

    /// <summary>The QR text: "vetu:" + address + "&amp;" + TCP port + "&amp;" + device id + "&amp;" + player id + "&amp;" + runtime id.</summary>
    public string QrText(string address, int tcpPort) =>
        "vetu:" + address + "&" + tcpPort + "&" + DeviceId + "&" + PlayerId + "&" + RuntimeId;
}
