using System.Globalization;

namespace Pivra.Device;

/// <summary>The interface of this machine's IPv4 default route, from the kernel's route table (/proc/net/route).</summary>
public static class DefaultRoute
{
    /// <summary>Where Linux shows its IPv4 route table.</summary>
    public const string RouteTable = "/proc/net/route";

    private const int RouteUp = 0x1;

    /// <summary>The default route's interface on this machine; null without one, or where there is no such table.</summary>
    public static string? Interface()
    {
        try
        {
            return InterfaceOf(File.ReadAllText(RouteTable));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The interface of the default route in a route table's text (a header line, then one route a line: interface,
    /// destination, gateway, flags, reference count, use, metric, mask, ... with addresses and flags in hexadecimal):
    /// the route that is up with destination and mask 0, the lowest metric when there are several. Null without one.
    /// </summary>
    public static string? InterfaceOf(string routeTable)
    {
        string? best = null;
        long bestMetric = long.MaxValue;
        foreach (var line in routeTable.Split('\n').Skip(1))
        {
            var f = line.Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 8) continue;
            if (!Hex(f[1], out long destination) || !Hex(f[3], out long flags) || !Hex(f[7], out long mask)) continue;
            if (!long.TryParse(f[6], NumberStyles.None, CultureInfo.InvariantCulture, out long metric)) continue;
            if (destination != 0 || mask != 0 || (flags & RouteUp) == 0 || metric >= bestMetric) continue;
            best = f[0];
            bestMetric = metric;
        }
        return best;
    }

    private static bool Hex(string text, out long value) =>
        long.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}
