using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Pivra.Device;

/// <summary>One IPv4 address of one of this machine's network interfaces, as the system lists them.</summary>
/// <param name="Name">The interface's name ("eth0", "wlan0").</param>
/// <param name="Up">Whether the interface is up; one whose driver does not say (a tunnel, a dummy) counts as up.</param>
/// <param name="Loopback">Whether the interface is a loopback one.</param>
/// <param name="Address">The IPv4 address.</param>
/// <param name="PrefixLength">The address's subnet prefix, 0 to 32.</param>
public sealed record LocalInterface(string Name, bool Up, bool Loopback, IPAddress Address, int PrefixLength)
{
    /// <summary>"name address/prefix", as the log shows it.</summary>
    public override string ToString() => $"{Name} {Address}/{PrefixLength}";

    /// <summary>Every IPv4 address of every interface, in the system's listing order.</summary>
    public static List<LocalInterface> ReadAll()
    {
        var all = new List<LocalInterface>();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            bool up = nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown;
            bool loopback = nic.NetworkInterfaceType == NetworkInterfaceType.Loopback;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork)
                    all.Add(new LocalInterface(nic.Name, up, loopback, unicast.Address, unicast.PrefixLength));
        }
        return all;
    }
}
