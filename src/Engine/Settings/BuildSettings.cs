using System.Globalization;
using System.Text.Json;

namespace Pivra.Engine.Settings;

/// <summary>
/// Read-only settings fixed at build time, from a JSON file shipped beside the app. Nested objects flatten into
/// dotted keys ("cloudLog.endpoint"). Each key may be overridden by the environment (the prefix, then the key in
/// upper case with dots as underscores: PIVRA_CLOUDLOG_ENDPOINT) and, above that, by the command line.
/// </summary>
public sealed class BuildSettings
{
    private readonly Dictionary<string, string> values;

    private BuildSettings(string source, Dictionary<string, string> values)
    {
        Source = source;
        this.values = values;
    }

    /// <summary>The file the settings came from.</summary>
    public string Source { get; }

    /// <summary>Every key known from the file or the command line.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Reads the file (a missing or malformed file is an error naming it) and applies the overrides.</summary>
    public static BuildSettings Load(string file, IReadOnlyDictionary<string, string>? commandLine = null, string environmentPrefix = "PIVRA_")
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"Build settings file \"{file}\" not found.", file);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Flatten(doc.RootElement, "", values);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Build settings file \"{file}\" is not valid JSON: {e.Message}", e);
        }
        foreach (var key in values.Keys.ToList())
        {
            var env = Environment.GetEnvironmentVariable(environmentPrefix + key.ToUpperInvariant().Replace('.', '_'));
            if (env != null) values[key] = env;
        }
        if (commandLine != null)
            foreach (var (k, v) in commandLine) values[k] = v;
        return new BuildSettings(file, values);
    }

    /// <summary>True when the key has a value.</summary>
    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>The value as text, or the default.</summary>
    public string GetString(string key, string defaultValue = "") => values.GetValueOrDefault(key, defaultValue);

    /// <summary>The value as text; a missing key is an error naming it and the file.</summary>
    public string GetRequiredString(string key) =>
        values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"Build setting \"{key}\" is missing from {Source}.");

    /// <summary>The value as an integer, or the default when missing; a value that is not one is an error naming the key.</summary>
    public int GetInt(string key, int defaultValue = 0) => Parse(key, defaultValue, s => int.Parse(s, CultureInfo.InvariantCulture));

    /// <summary>The value as a number, or the default when missing.</summary>
    public double GetDouble(string key, double defaultValue = 0) => Parse(key, defaultValue, s => double.Parse(s, CultureInfo.InvariantCulture));

    /// <summary>The value as true/false (also 1/0), or the default when missing.</summary>
    public bool GetBool(string key, bool defaultValue = false) => Parse(key, defaultValue, s => s switch
    {
        "1" => true,
        "0" => false,
        _ => bool.Parse(s),
    });

    private T Parse<T>(string key, T defaultValue, Func<string, T> parse)
    {
        if (!values.TryGetValue(key, out var s)) return defaultValue;
        try
        {
            return parse(s.Trim());
        }
        catch (FormatException)
        {
            throw new FormatException($"Build setting \"{key}\" = \"{s}\" is not a {typeof(T).Name}.");
        }
    }

    private static void Flatten(JsonElement e, string prefix, Dictionary<string, string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Flatten(p.Value, prefix.Length == 0 ? p.Name : prefix + "." + p.Name, into);
                break;
            case JsonValueKind.String: into[prefix] = e.GetString()!; break;
            case JsonValueKind.Null: break;
            default: into[prefix] = e.GetRawText(); break;
        }
    }
}
