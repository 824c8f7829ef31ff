using System.Globalization;
using System.Text.Json;

namespace Pivra.Engine.Settings;

/// <summary>
/// Read-only settings: a JSON file shipped beside the app, under the user's own file of the same form, under the
/// environment, under the command line. Nested objects flatten into dotted keys ("cloudLog.endpoint"). The
/// environment overrides a key the files know by the prefix, then the key in upper case with dots as underscores
/// (PIVRA_CLOUDLOG_ENDPOINT).
/// </summary>
public sealed class BuildSettings
{
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly Dictionary<string, string> values;
    private readonly Dictionary<string, SettingLayer> layers;

    private BuildSettings(string source, Dictionary<string, string> values, Dictionary<string, SettingLayer> layers)
    {
        Source = source;
        this.values = values;
        this.layers = layers;
    }

    /// <summary>The shipped file the settings came from.</summary>
    public string Source { get; }

    /// <summary>Every key known from the files or the command line.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>
    /// Reads the shipped file (a missing or malformed one is an error naming it), then the user's file when there is
    /// one (a malformed one is an error naming it; a missing one is no error), and applies the overrides.
    /// </summary>
    public static BuildSettings Load(string file, IReadOnlyDictionary<string, string>? commandLine = null, string environmentPrefix = "PIVRA_",
        string? userFile = null)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"Build settings file \"{file}\" not found.", file);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var layers = new Dictionary<string, SettingLayer>(StringComparer.Ordinal);
        void Set(string key, string value, SettingLayer layer)
        {
            values[key] = value;
            layers[key] = layer;
        }
        ReadFile(file, "Build settings file", (k, v) => Set(k, v, SettingLayer.Shipped));
        if (userFile != null && File.Exists(userFile)) ReadFile(userFile, "User settings file", (k, v) => Set(k, v, SettingLayer.User));
        foreach (var key in values.Keys.ToList())
        {
            var env = Environment.GetEnvironmentVariable(environmentPrefix + key.ToUpperInvariant().Replace('.', '_'));
            if (env != null) Set(key, env, SettingLayer.Environment);
        }
        if (commandLine != null)
            foreach (var (k, v) in commandLine) Set(k, v, SettingLayer.CommandLine);
        return new BuildSettings(file, values, layers);
    }

    /// <summary>These settings with the given values over them, at the command line's layer.</summary>
    public BuildSettings With(IReadOnlyDictionary<string, string> commandLine)
    {
        var values = new Dictionary<string, string>(this.values, StringComparer.Ordinal);
        var layers = new Dictionary<string, SettingLayer>(this.layers, StringComparer.Ordinal);
        foreach (var (k, v) in commandLine)
        {
            values[k] = v;
            layers[k] = SettingLayer.CommandLine;
        }
        return new BuildSettings(Source, values, layers);
    }

    /// <summary>Which layer the key's value came from; null for a key without a value.</summary>
    public SettingLayer? LayerOf(string key) => layers.TryGetValue(key, out var layer) ? layer : null;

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

    // A file's keys, flattened; any way it cannot be read or is not one JSON object is one line naming it.
    private static void ReadFile(string file, string what, Action<string, string> set)
    {
        var into = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), jsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{what} \"{file}\" is not a JSON object ({{ \"key\": value, ... }}).");
            Flatten(doc.RootElement, "", into);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} \"{file}\" is not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{what} \"{file}\" cannot be read: {e.Message}", e);
        }
        foreach (var (k, v) in into) set(k, v);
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
