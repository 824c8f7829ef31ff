using System.Globalization;
using System.Text;

namespace Pivra.Tv;

/// <summary>
/// A text received from a peer, made safe to write into a log line: control characters and line separators are
/// written as escapes, so a peer can neither start a forged line nor send terminal control sequences.
/// </summary>
internal static class PeerText
{
    /// <summary>The text itself when it holds nothing to escape (heartbeats and joints never do), else the escaped form.</summary>
    public static string Printable(string text)
    {
        if (!text.Any(IsUnsafe)) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (IsUnsafe(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool IsUnsafe(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
