using System.Globalization;
using System.Net;

namespace Pivra.Device;

/// <summary>
/// IPv4 addresses written the one way the protocol writes them: four decimal numbers 0 to 255 joined by ".".
/// The system parser also takes "10.1", "0x7f.1" and IPv6 text, which would quietly name another machine.
/// </summary>
public static class DottedIPv4
{
    /// <summary>Reads strict dotted IPv4 text; false for anything else.</summary>
    public static bool TryParse(string? text, out IPAddress address)
    {
        address = IPAddress.None;
        if (text == null) return false;
        var parts = text.Split('.');
        if (parts.Length != 4) return false;
        var bytes = new byte[4];
        for (int i = 0; i < 4; i++)
        {
            var part = parts[i];
            // No sign, no spaces, no leading zeros (read as octal by some parsers).
            if (part.Length is 0 or > 3 || !part.All(char.IsAsciiDigit) || (part.Length > 1 && part[0] == '0')) return false;
            int value = int.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture);
            if (value > 255) return false;
            bytes[i] = (byte)value;
        }
        address = new IPAddress(bytes);
        return true;
    }

    /// <summary>Reads strict dotted IPv4 text; anything else is a <see cref="FormatException"/> saying what is wanted.</summary>
    public static IPAddress Parse(string text) => TryParse(text, out var address)
        ? address
        : throw new FormatException($"'{text}' is not an IPv4 address (four numbers 0 to 255 joined by dots, like 127.0.0.1)");

    /// <summary>The dotted mask of a prefix length 0 to 32 (16 gives 255.255.0.0).</summary>
    public static string MaskOfPrefix(int prefixLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(prefixLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(prefixLength, 32);
        uint mask = prefixLength == 0 ? 0 : uint.MaxValue << (32 - prefixLength);
        return new IPAddress([(byte)(mask >> 24), (byte)(mask >> 16), (byte)(mask >> 8), (byte)mask]).ToString();
    }
}
