using System.Numerics;
using System.Text.Json;
using Pivra.Engine.Audio;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;

namespace Pivra.Engine.Resources;

/// <summary>
/// Loads assets by resource path ("Sprites/UI/img_link", no extension) from the resources folder beside the app:
/// sprites and textures (.png, with an optional "name.sprite.json" giving a nine-slice "border" [left, bottom, right, top]),
/// sound clips (.wav), text assets (.json, .txt or .bytes) and templates (.json). A path is loaded once and shared; each
/// host has its own cache and folder setting, and these calls work on those of the running host.
/// <para>
/// Reference counting: components that show an asset (image, raw image, audio source) hold it while they show it;
/// code that keeps an asset in a field calls <see cref="Retain"/> and later <see cref="Release"/>. A loaded asset nobody
/// holds stays cached until <see cref="UnloadUnusedAssets"/> frees it (a texture's pixels and GPU copy, a clip's samples
/// and its sound on the device with it).
/// </para>
/// Main thread only.
/// </summary>
public static class Resources
{
    // The running host's cache; these name its parts.
    private static AssetCache Cache => EngineState.Current.Assets;
    private static Dictionary<string, AssetEntry> byKey => Cache.ByKey;
    private static Dictionary<object, AssetEntry> byAsset => Cache.ByAsset;

    /// <summary>The resources folder; "Resources" beside the app binary unless set.</summary>
    public static string Root
    {
        get => Cache.Root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set => Cache.Root = value;
    }

    /// <summary>Number of assets now loaded.</summary>
    public static int LoadedCount => byKey.Count;

    /// <summary>
    /// Loads (or returns the already loaded) asset of type T at the path: <see cref="Sprite"/>, <see cref="Texture2D"/>,
    /// <see cref="AudioClip"/>, <see cref="TextAsset"/> or <see cref="Template"/>. A missing or unreadable file is an
    /// error that names the path.
    /// </summary>
    public static T Load<T>(string path) where T : class
    {
        ThreadGuard.AssertMainThread("Resources.Load");
        string key = typeof(T).Name + ":" + Normalize(path);
        if (byKey.TryGetValue(key, out var found)) return (T)found.Asset;
        var entry = Create<T>(key, Normalize(path));
        byKey[key] = entry;
        byAsset[entry.Asset] = entry;
        return (T)entry.Asset;
    }

    /// <summary>True when a file for the path exists for asset type T.</summary>
    public static bool Exists<T>(string path) where T : class => FindFile(Normalize(path), Extensions(typeof(T))) != null;

    /// <summary>Holds an asset so unloading leaves it; assets not loaded here (or null) are ignored.</summary>
    public static void Retain(object? asset)
    {
        if (asset != null && byAsset.TryGetValue(asset, out var e)) e.References++;
    }

    /// <summary>Lets go of an asset held with <see cref="Retain"/>.</summary>
    public static void Release(object? asset)
    {
        if (asset != null && byAsset.TryGetValue(asset, out var e) && e.References > 0) e.References--;
    }

    /// <summary>How many holders an asset has (0 for one not loaded here).</summary>
    public static int ReferenceCount(object asset) => byAsset.TryGetValue(asset, out var e) ? e.References : 0;

    /// <summary>True while the asset is loaded here.</summary>
    public static bool IsLoaded(object asset) => byAsset.ContainsKey(asset);

    /// <summary>Frees every loaded asset nobody holds (and then what only those held); returns how many were freed.</summary>
    public static int UnloadUnusedAssets()
    {
        ThreadGuard.AssertMainThread("Resources.UnloadUnusedAssets");
        int freed = 0;
        while (true)
        {
            var unused = byKey.Values.Where(e => e.References <= 0).ToList();
            if (unused.Count == 0) return freed;
            foreach (var e in unused)
            {
                byKey.Remove(e.Key);
                byAsset.Remove(e.Asset);
                Release(e.Holds);
                Free(e.Asset);
                freed++;
            }
        }
    }

    // A texture's pixels and GPU copy, a clip's samples and device sound.
    private static void Free(object asset)
    {
        if (asset is Texture t) t.Dispose();
        else if (asset is AudioClip c) c.Unload();
    }

    private static AssetEntry Create<T>(string key, string path) where T : class
    {
        var file = FindFile(path, Extensions(typeof(T)))
            ?? throw new FileNotFoundException($"No {typeof(T).Name} at resource path \"{path}\" (under {Root}).", path);
        try
        {
            if (typeof(T) == typeof(Sprite))
            {
                var texture = Load<Texture2D>(path);
                Retain(texture);
                var sprite = new Sprite(texture, null, ReadBorder(file)) { Path = path };
                return new AssetEntry(key, sprite) { Holds = texture };
            }
            byte[] bytes = File.ReadAllBytes(file);
            object asset = typeof(T).Name switch
            {
                nameof(Texture2D) => DecodeTexture(bytes),
                nameof(AudioClip) => WavDecoder.Decode(Path.GetFileName(path), bytes),
                nameof(TextAsset) => new TextAsset(path, bytes),
                nameof(Template) => new Template(path, JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })),
                _ => throw new NotSupportedException($"Assets of type {typeof(T).Name} are not loaded by path."),
            };
            return new AssetEntry(key, asset);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException)
        {
            throw new InvalidDataException($"Resource \"{path}\" ({file}) could not be read: {e.Message}", e);
        }
    }

    private static Texture2D DecodeTexture(byte[] bytes)
    {
        var (w, h, rgba) = PngDecoder.Decode(bytes);
        var texture = new Texture2D(w, h);
        texture.SetPixels(rgba);
        return texture;
    }

    private static Vector4 ReadBorder(string pngFile)
    {
        var meta = Path.ChangeExtension(pngFile, ".sprite.json");
        if (!File.Exists(meta)) return Vector4.Zero;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(meta));
        if (!doc.RootElement.TryGetProperty("border", out var b) || b.GetArrayLength() != 4)
            throw new InvalidDataException($"{meta}: \"border\" must be [left, bottom, right, top].");
        return new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
    }

    private static string[] Extensions(Type t) => t.Name switch
    {
        nameof(Sprite) or nameof(Texture2D) => [".png"],
        nameof(AudioClip) => [".wav"],
        nameof(Template) => [".json"],
        _ => [".json", ".txt", ".bytes", ""],
    };

    private static string? FindFile(string path, string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var file = Path.Combine(Root, path + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    // Resource paths are relative and stay inside the resources folder.
    private static string Normalize(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var p = path.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(path) || p.Split('/').Any(s => s is ".." or "."))
            throw new ArgumentException($"Resource path \"{path}\" must be relative and stay inside the resources folder.", nameof(path));
        return p;
    }
}
