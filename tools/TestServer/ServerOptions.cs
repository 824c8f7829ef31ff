using System.Globalization;

namespace Pivra.TestServer;

/// <summary>
/// The test server's command line: --package FILE or --size MB, --version N, --log TEXT, --port N, --rate MB_PER_S,
/// --redirect URL.
/// Every value is checked before anything is made, so a wrong one ends the run with one line and nothing left behind.
/// </summary>
public sealed record ServerOptions(string? Package, long SizeBytes, string Version, string Log, int Port, long RateBytes, string? Redirect)
{
    private static readonly string[] Names = ["package", "size", "version", "log", "port", "rate", "redirect"];

    /// <summary>The options, or the one-line error that names the wrong one.</summary>
    public static (ServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var given = new Dictionary<string, string>();
        for (int i = 0; i < args.Count; i += 2)
        {
            var name = args[i].StartsWith("--", StringComparison.Ordinal) ? args[i][2..] : null;
            if (name == null || !Names.Contains(name)) return (null, $"unknown option \"{args[i]}\"");
            if (i + 1 >= args.Count) return (null, $"{args[i]} needs a value");
            given[name] = args[i + 1];
        }
        string? package = null;
        if (given.TryGetValue("package", out var file))
        {
            if (given.ContainsKey("size")) return (null, "give --package or --size, not both");
            package = Path.GetFullPath(file);
            if (!File.Exists(package)) return (null, $"--package: no file \"{file}\"");
        }
        if (Megabytes(given, "size", "20", allowZero: false) is not { } size) return (null, "--size must be a number of megabytes above 0");
        if (Megabytes(given, "rate", "0", allowZero: true) is not { } rate) return (null, "--rate must be a number of megabytes a second, 0 or more (0: unpaced)");
        if (!int.TryParse(given.GetValueOrDefault("port", "8443"), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
            return (null, "--port must be a whole number from 0 (a free one) to 65535");
        string? redirect = given.GetValueOrDefault("redirect");
        if (redirect != null && !(Uri.TryCreate(redirect, UriKind.Absolute, out var target) && (target.Scheme == Uri.UriSchemeHttp || target.Scheme == Uri.UriSchemeHttps)))
            return (null, $"--redirect must be an http:// or https:// address, not \"{redirect}\"");
        return (new ServerOptions(package, size, given.GetValueOrDefault("version", "10100"),
            given.GetValueOrDefault("log", "1. 新版本\n2. Faster detection\n"), port, rate, redirect), null);
    }

    private static long? Megabytes(Dictionary<string, string> given, string name, string fallback, bool allowZero)
    {
        if (!double.TryParse(given.GetValueOrDefault(name, fallback), NumberStyles.Float, CultureInfo.InvariantCulture, out double mb)) return null;
        if (!double.IsFinite(mb) || mb < 0 || (!allowZero && mb == 0) || mb > 1 << 20) return null;
        return (long)(mb * 1024 * 1024);
    }
}
