using System.Net;

namespace Pivra.Device;

/// <summary>
/// What the address setting "auto" takes: the IPv4 address of the default route's interface, else of the first
/// interface that is up and not loopback, with that address's own prefix as the mask. Null <see cref="Chosen"/> when
/// no such interface exists (the phone then stays on loopback).
/// </summary>
/// <param name="Chosen">The address taken, or null.</param>
/// <param name="Reason">Why it was taken (or why none was).</param>
/// <param name="Others">The other LAN addresses that could have been taken.</param>
public sealed record AutoAddress(LocalInterface? Chosen, string Reason, IReadOnlyList<LocalInterface> Others)
{
    /// <summary>The choice among this machine's interfaces and its default route.</summary>
    public static AutoAddress Find() => Choose(LocalInterface.ReadAll(), DefaultRoute.Interface());

    /// <summary>The choice among the given interface addresses (in listing order) with the default route's interface, if any.</summary>
    public static AutoAddress Choose(IReadOnlyList<LocalInterface> interfaces, string? defaultRouteInterface)
    {
        var lan = interfaces.Where(i => i.Up && !i.Loopback && !IPAddress.IsLoopback(i.Address)).ToList();
        var routed = defaultRouteInterface == null ? null : lan.Find(i => i.Name == defaultRouteInterface);
        var chosen = routed ?? lan.FirstOrDefault();
        string reason = (routed, chosen, defaultRouteInterface) switch
        {
            (not null, _, _) => "the default route's interface",
            (null, null, _) => "no interface that is up has a LAN address",
            (null, _, null) => "no default route; the first interface that is up",
            _ => $"the default route's interface {defaultRouteInterface} has no LAN address; the first interface that is up",
        };
        return new AutoAddress(chosen, reason, lan.Where(i => i != chosen).ToList());
    }

    /// <summary>The mask of the chosen address's prefix, or null when none was chosen.</summary>
    public string? Mask => Chosen == null ? null : DottedIPv4.MaskOfPrefix(Chosen.PrefixLength);

    /// <summary>The log line of the choice: which address, why, and what else was up.</summary>
    public string Describe()
    {
        string taken = Chosen == null ? $"stays on {DeviceSettings.DefaultAddress} ({Reason})" : $"{Chosen} ({Reason})";
        return "address auto: " + taken + (Others.Count > 0 ? "; also up: " + string.Join(", ", Others) : "");
    }
}
