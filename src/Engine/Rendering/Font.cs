using Pivra.Engine.Hosting;
using Pivra.Engine.Scene;

namespace Pivra.Engine.Rendering;

/// <summary>
/// A pair of TrueType faces, one for wide (CJK) characters and one for the rest, whose glyphs are rasterised on demand,
/// per pixel size, into shared atlas pages: only the characters actually drawn are loaded, and new characters extend
/// the atlas. Two faces because the CJK font has no Latin letters or digits; baselines are aligned between them.
/// On the headless host (no rasteriser) layout uses fixed approximate advances: full width for CJK, about half for Latin.
/// </summary>
public sealed class Font
{
    /// <summary>Where Debian's fonts-droid-fallback puts its CJK font.</summary>
    public const string DroidFallbackPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Where Debian's fonts-dejavu-core puts its sans-serif font (Latin, digits, punctuation).</summary>
    public const string DejaVuSansPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.25f;

    private const int PageSize = 1024;
    private const int Padding = 1;

    private readonly Dictionary<(int Size, int Codepoint), FontGlyph> glyphs = [];
    private readonly List<Texture2D> pages = [];
    private readonly List<RasterGlyph> rasterBuffer = [];
    private readonly List<int> missing = [];
    private readonly Dictionary<string, (byte[] Data, float AscentShare)> faces = [];
    private int shelfX, shelfY, shelfHeight;

    /// <summary>Makes a font from a .ttf file used for every character.</summary>
    public Font(string filePath) : this(filePath, filePath) { }

    /// <summary>Makes a font from a face for Latin and other narrow characters and one for wide (CJK) characters.</summary>
    public Font(string filePath, string wideFilePath)
    {
        FilePath = filePath;
        WideFilePath = wideFilePath;
    }

    /// <summary>The face for narrow characters.</summary>
    public string FilePath { get; }

    /// <summary>The face for wide (CJK) characters.</summary>
    public string WideFilePath { get; }

    /// <summary>The font texts use unless given another: DejaVu Sans with Droid Sans Fallback for CJK. Settable.</summary>
    public static Font Default
    {
        get => EngineState.Current.DefaultFont ??= new Font(File.Exists(DejaVuSansPath) ? DejaVuSansPath : DroidFallbackPath, DroidFallbackPath);
        set => EngineState.Current.DefaultFont = value;
    }

    /// <summary>Atlas pages made so far.</summary>
    internal IReadOnlyList<Texture2D> Pages => pages;

    /// <summary>Makes sure every code point is rasterised at the pixel size (one rasteriser call for all missing ones).</summary>
    internal void Prepare(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        var rasterizer = GraphicsDevice.Current?.Rasterizer;
        if (rasterizer == null) return;
        missing.Clear();
        foreach (int cp in codepoints)
            if (!glyphs.ContainsKey((pixelSize, cp)) && !missing.Contains(cp)) missing.Add(cp);
        if (missing.Count == 0) return;
        var baseFace = Face(FilePath);
        foreach (var path in new[] { FilePath, WideFilePath }.Distinct())
        {
            var batch = missing.Where(cp => FaceFileFor(cp) == path).ToArray();
            if (batch.Length == 0) continue;
            var face = Face(path);
            // Raylib places glyphs from the top of each face's own ascent; move them onto the narrow face's baseline.
            int shift = (int)MathF.Round((baseFace.AscentShare - face.AscentShare) * pixelSize);
            rasterBuffer.Clear();
            rasterizer.Rasterize(face.Data, pixelSize, batch, rasterBuffer);
            foreach (var g in rasterBuffer) glyphs[(pixelSize, g.Codepoint)] = Place(g with { OffsetY = g.OffsetY + shift });
        }
        // Code points the font could not give still get an entry, so they are not asked for again.
        foreach (int cp in missing)
            glyphs.TryAdd((pixelSize, cp), Place(new RasterGlyph(cp, 0, 0, [], 0, 0, pixelSize * 0.5f)));
        foreach (var page in pages) page.Apply();
    }

    /// <summary>The rasterised glyph, or null when there is no rasteriser or it was not prepared.</summary>
    internal FontGlyph? Glyph(int codepoint, int pixelSize) => glyphs.GetValueOrDefault((pixelSize, codepoint));

    /// <summary>Pen advance in pixels at the pixel size.</summary>
    internal float Advance(int codepoint, int pixelSize)
    {
        if (glyphs.TryGetValue((pixelSize, codepoint), out var g)) return g.Advance;
        if (codepoint == ' ') return pixelSize * 0.3f;
        return pixelSize * (IsWide(codepoint) ? 1f : 0.55f);
    }

    /// <summary>True for characters that take a full em (CJK ideographs, kana, hangul, full-width forms).</summary>
    internal static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;

    private string FaceFileFor(int codepoint) => IsWide(codepoint) ? WideFilePath : FilePath;

    private (byte[] Data, float AscentShare) Face(string path)
    {
        if (faces.TryGetValue(path, out var face)) return face;
        if (!File.Exists(path)) throw new FileNotFoundException($"Font file \"{path}\" not found.", path);
        var data = File.ReadAllBytes(path);
        face = (data, AscentShare(data));
        faces[path] = face;
        return face;
    }

    // Share of the face's pixel height above the baseline, from the horizontal header ('hhea': ascender, descender).
    private static float AscentShare(byte[] ttf)
    {
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int entry = 12 + i * 16;
            if (ttf.AsSpan(entry, 4).SequenceEqual("hhea"u8))
            {
                int offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(entry + 8));
                short ascent = System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(offset + 4));
                short descent = System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(offset + 6));
                return ascent - descent > 0 ? ascent / (float)(ascent - descent) : 0.8f;
            }
        }
        return 0.8f;
    }

    private FontGlyph Place(RasterGlyph g)
    {
        int w = g.Width + Padding * 2, h = g.Height + Padding * 2;
        if (pages.Count == 0 || shelfX + w > PageSize)
        {
            shelfX = 0;
            shelfY += shelfHeight;
            shelfHeight = 0;
        }
        if (pages.Count == 0 || shelfY + h > PageSize)
        {
            pages.Add(new Texture2D(PageSize, PageSize));
            shelfX = shelfY = shelfHeight = 0;
        }
        var page = pages[^1];
        var pixels = page.Pixels;
        for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
            {
                int i = ((shelfY + Padding + y) * PageSize + shelfX + Padding + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = g.Coverage[y * g.Width + x];
            }
        var uv = new Rect((shelfX + Padding) / (float)PageSize, (shelfY + Padding) / (float)PageSize,
            g.Width / (float)PageSize, g.Height / (float)PageSize);
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return new FontGlyph(page, uv, g.Width, g.Height, g.OffsetX, g.OffsetY, g.Advance);
    }
}
