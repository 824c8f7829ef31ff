using System.Security.Cryptography;
using System.Text;

namespace Pivra.Net;

/// <summary>
/// Who the TV receiver is, as its QR code tells a phone: a device id and a player id that stay the same on this
/// machine (hashes of /etc/machine-id, never the raw id) and a runtime id new with every run.
/// </summary>
public sealed class TvIdentity
{
    /// <summary>Makes the identity of this machine and run.</summary>
    public TvIdentity()
    {
        string machine = ReadMachineId();
        DeviceId = Hash("pivra tv device " + machine);
        PlayerId = Hash("pivra tv player " + machine)[..8];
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

    private static string ReadMachineId()
    {
        try
        {
            return File.ReadAllText("/etc/machine-id").Trim();
        }
        catch (IOException)
        {
            return Environment.MachineName;
        }
        catch (UnauthorizedAccessException)
        {
            return Environment.MachineName;
        }
    }

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
}
