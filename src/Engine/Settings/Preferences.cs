using System.Text.Json;
using System.Text.Json.Nodes;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Platform;

namespace Pivra.Engine.Settings;

/// <summary>
/// Persistent key-value settings (strings, integers, floats) in one JSON file, "prefs.json" in the persistent-data
/// folder. Changes are kept in memory until <see cref="Save"/> (the host also saves when the app quits).
/// <see cref="DeleteAll"/> empties this store and touches no other file. Any thread.
/// </summary>
public static class Preferences
{
    private static readonly object gate = new();
    private static Dictionary<string, JsonNode>? values;
    private static string? filePath;
    private static bool dirty;

    /// <summary>The store's file; settable before first use (tests).</summary>
    public static string FilePath
    {
        get { lock (gate) return filePath ??= Path.Combine(AppPaths.PersistentDataPath, "prefs.json"); }
        set { lock (gate) { filePath = value; values = null; dirty = false; } }
    }

    /// <summary>Stores a string.</summary>
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    /// <summary>Stores an integer.</summary>
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    /// <summary>The string stored under the key, or the default when there is none (or it is not a string).</summary>
    public static string GetString(string key, string defaultValue = "") =>
        Get(key) is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    /// <summary>The integer stored under the key, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Get(key) is JsonValue v && v.GetValueKind() == JsonValueKind.Number && int.TryParse(v.ToJsonString(), out int i) ? i : defaultValue;

    /// <summary>The float stored under the key, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0) =>
        Get(key) is JsonValue v && v.GetValueKind() == JsonValueKind.Number
            ? float.Parse(v.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture) : defaultValue;

    /// <summary>True when the key is stored.</summary>
    public static bool HasKey(string key) => Get(key) != null;

    /// <summary>Removes one key.</summary>
    public static void DeleteKey(string key)
    {
        lock (gate)
            if (Values.Remove(key)) dirty = true;
    }

    /// <summary>Removes every key and saves the empty store.</summary>
    public static void DeleteAll()
    {
        lock (gate)
        {
            Values.Clear();
            dirty = true;
            Save();
        }
    }

    /// <summary>Writes the store to its file (atomically: a full file or the old one, never half).</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (values == null) return;
            var obj = new JsonObject();
            foreach (var (k, v) in values) obj[k] = v.DeepClone();
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
            dirty = false;
        }
    }

    /// <summary>Saves when something changed since the last save.</summary>
    internal static void SaveIfChanged()
    {
        lock (gate)
            if (dirty) Save();
    }

    private static Dictionary<string, JsonNode> Values => values ??= Read();

    private static void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Values[key] = value;
            dirty = true;
        }
    }

    private static JsonNode? Get(string key)
    {
        lock (gate) return Values.GetValueOrDefault(key);
    }

    private static Dictionary<string, JsonNode> Read()
    {
        var path = FilePath;
        var result = new Dictionary<string, JsonNode>();
        if (!File.Exists(path)) return result;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
                foreach (var (k, v) in obj)
                    if (v != null) result[k] = v.DeepClone();
        }
        catch (JsonException e)
        {
            // Keep the unreadable file for inspection rather than overwrite it at the next save.
            File.Move(path, path + ".bad", overwrite: true);
            Log.Warning($"Settings file {path} was unreadable ({e.Message}); starting empty, old file kept as {path}.bad");
        }
        return result;
    }
}
