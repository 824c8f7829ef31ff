using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pivra.Engine.Rendering;

/// <summary>
/// The GPU side on Raylib. Textures upload lazily when first drawn and again when their CPU pixels change.
/// Render targets are drawn with a projection that puts the picture's top row first in memory, so a target reads
/// back top row first and samples like any loaded image (v = 0 at the top).
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : GraphicsDevice, IGlyphRasterizer
{
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlColorBufferBit = 0x4000;

    private sealed class GpuTexture(RaylibGraphicsDevice owner, uint id, int width, int height, int version)
    {
        public RaylibGraphicsDevice Owner { get; } = owner;
        public uint Id { get; } = id;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int Version { get; set; } = version;
        public bool? Smooth { get; set; }
    }

    private sealed class GpuTarget(RaylibGraphicsDevice owner, RenderTexture2D target)
    {
        public RaylibGraphicsDevice Owner { get; } = owner;
        public RenderTexture2D Target { get; } = target;
        public bool? Smooth { get; set; }
    }

    // A window picture that shows nothing new is shown again rather than drawn again, but at least this often drawn
    // anew, so a window the desktop damaged (covered, restored) is whole again within a quarter of a second.
    private const int MaxRepeats = 14;

    private readonly List<Texture> owned = [];
    private readonly DrawList shownScreen = new();
    private readonly List<long> shownContents = [];
    private DrawList? pendingScreen;
    private Color pendingClear;
    private (int Width, int Height, Color Clear) shownAs;
    private int repeats = MaxRepeats;

    public RaylibGraphicsDevice()
    {
        Current = this;
        Rlgl.DisableBackfaceCulling();
    }

    public override IGlyphRasterizer Rasterizer => this;

    [DllImport("libGL.so.1")]
    private static extern void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);

    [DllImport("libGL.so.1")]
    private static extern void glFlush();

    [DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    /// <summary>
    /// Holds the window's draw list until the next read-back has taken its pixels, or until
    /// <see cref="DrawPendingScreen"/>. A read-back waits for everything queued before it; with the screen queued
    /// after it, a software GPU draws the screen while the caller works on the pixels.
    /// </summary>
    public void DrawScreenLater(DrawList list, Color clear)
    {
        pendingScreen = list;
        pendingClear = clear;
        ScreenRepeated = false;
    }

    /// <summary>
    /// True when the window's picture this frame is the one it shows already (the same quads, every texture
    /// unchanged), so it was not drawn again and needs no swap.
    /// </summary>
    public bool ScreenRepeated { get; private set; }

    /// <summary>
    /// Draws the window's picture into the back buffer for reading it: the held list, drawn even when it shows nothing
    /// new (that frame is then swapped like any drawn one), else the picture last drawn, again. A hardware driver
    /// leaves the back buffer's contents undefined after a swap, so a frame shown again has nothing there to read.
    /// </summary>
    public void DrawScreenForReading()
    {
        if (pendingScreen != null)
        {
            repeats = MaxRepeats;
            DrawPendingScreen();
        }
        else if (shownScreen.Commands.Count > 0)
        {
            Draw(shownScreen, null, shownAs.Clear);
            glFlush();
        }
    }

    /// <summary>Plays a held window draw list now and starts the GPU on it; nothing when none is held.</summary>
    public void DrawPendingScreen()
    {
        if (pendingScreen is not { } list) return;
        pendingScreen = null;
        var shape = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), pendingClear);
        // A software GPU pays for every pixel: a camera picture that changes 30 times a second in a window drawn
        // 60 times would be drawn twice for each.
        if (repeats < MaxRepeats && shape == shownAs && list.Matches(shownScreen, shownContents))
        {
            repeats++;
            ScreenRepeated = true;
            return;
        }
        Draw(list, null, pendingClear);
        glFlush();
        shownScreen.CopyFrom(list);
        shownScreen.StampContents(shownContents);
        shownAs = shape;
        repeats = 0;
    }

    public override void Draw(DrawList list, RenderTarget? target, Color? clear)
    {
        FreeReleased();
        int height;
        if (target != null)
        {
            var rt = EnsureTarget(target);
            if (rt == null) return;
            Raylib.BeginTextureMode(rt.Target);
            // Top row first in memory: canvas y = 0 (top) maps to the framebuffer's first row.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, target.Width, 0, target.Height, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            height = target.Height;
        }
        else height = Raylib.GetRenderHeight();
        if (clear is { } c) ClearColor(c);

        // Raylib resets the bound texture whenever the primitive mode changes, so settle on quads first.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
        Scene.Rect? clip = null;
        var vertices = list.Vertices;
        // A software GPU pays for every pixel drawn over: what a full-screen page hides is left out, and so is the
        // page's own background when it is the clear colour.
        int shown = list.FirstShownVertex(target?.Width ?? Raylib.GetRenderWidth(), height, clear);
        foreach (var cmd in list.Commands)
        {
            if (cmd.Start + cmd.Count <= shown) continue;
            if (cmd.Clip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                clip = cmd.Clip;
                if (clip is { } r)
                {
                    Rlgl.EnableScissorTest();
                    int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
                    int w = (int)MathF.Ceiling(r.X + r.Width) - x, h = (int)MathF.Ceiling(r.Y + r.Height) - y;
                    // Scissor boxes count from the framebuffer's first row: the top for targets, the bottom for the window.
                    Rlgl.Scissor(x, target != null ? y : height - y - h, Math.Max(0, w), Math.Max(0, h));
                }
                else Rlgl.DisableScissorTest();
            }
            uint texId = TextureId(cmd.Texture, target);
            for (int start = Math.Max(cmd.Start, shown), end = cmd.Start + cmd.Count; start < end;)
            {
                // Stay inside one batch: Raylib flushes between Begin/End pairs, not inside them.
                int n = Math.Min(end - start, 4 * 1000);
                Rlgl.CheckRenderBatchLimit(n);
                Rlgl.SetTexture(texId);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = start; i < start + n; i++)
                {
                    var v = vertices[i];
                    Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
                Rlgl.End();
                start += n;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (target != null) Raylib.EndTextureMode();
    }

    public override void ReadPixels(RenderTarget target, Span<byte> rgba)
    {
        if (target.DeviceData is not GpuTarget rt || rt.Owner != this) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(rt.Target.Id);
        fixed (byte* p = rgba) glReadPixels(0, 0, target.Width, target.Height, GlRgba, GlUnsignedByte, p);
        Rlgl.DisableFramebuffer();
        DrawPendingScreen();
    }

    public void Rasterize(byte[] fontFile, int pixelSize, ReadOnlySpan<int> codepoints, List<RasterGlyph> result)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return;
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            int w = g.Image.Width, h = g.Image.Height;
            var coverage = new byte[Math.Max(0, w * h)];
            if (g.Image.Data != null && w > 0 && h > 0) new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(coverage);
            // Raylib gives blank glyphs (spaces) a bitmap too; drop it so nothing is drawn for them.
            if (coverage.AsSpan().IndexOfAnyExcept((byte)0) < 0) { w = h = 0; coverage = []; }
            result.Add(new RasterGlyph(g.Value, w, h, coverage, g.OffsetX, g.OffsetY, g.AdvanceX));
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
    }

    protected override void Free(Texture texture)
    {
        switch (texture.DeviceData)
        {
            case GpuTexture t when t.Owner == this: Rlgl.UnloadTexture(t.Id); break;
            case GpuTarget r when r.Owner == this: Raylib.UnloadRenderTexture(r.Target); break;
        }
        owned.Remove(texture);
    }

    public override void Dispose()
    {
        FreeReleased();
        foreach (var t in owned.ToArray())
        {
            Free(t);
            t.DeviceData = null;
        }
        if (Current == this) Current = null;
    }

    private uint TextureId(Texture? texture, RenderTarget? drawingInto)
    {
        switch (texture)
        {
            case null: return Rlgl.GetTextureIdDefault();
            case { IsDisposed: true }: return Rlgl.GetTextureIdDefault();
            case Texture2D t2: return EnsureTexture(t2).Id;
            case RenderTarget rt when rt != drawingInto:
                var gpu = EnsureTarget(rt);
                if (gpu == null) return Rlgl.GetTextureIdDefault();
                ApplyFilter(gpu.Target.Texture, rt.Smooth, gpu.Smooth, s => gpu.Smooth = s);
                return gpu.Target.Texture.Id;
            default: return Rlgl.GetTextureIdDefault();
        }
    }

    private GpuTexture EnsureTexture(Texture2D t)
    {
        var gpu = t.DeviceData as GpuTexture;
        if (gpu != null && gpu.Owner == this && gpu.Width == t.Width && gpu.Height == t.Height)
        {
            if (gpu.Version != t.Version)
            {
                fixed (byte* p = t.Pixels) Rlgl.UpdateTexture(gpu.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
                gpu.Version = t.Version;
            }
        }
        else
        {
            if (gpu != null && gpu.Owner == this) Rlgl.UnloadTexture(gpu.Id);
            uint id;
            fixed (byte* p = t.Pixels) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu = new GpuTexture(this, id, t.Width, t.Height, t.Version);
            t.DeviceData = gpu;
            if (!owned.Contains(t)) owned.Add(t);
        }
        var handle = new Raylib_cs.Texture2D { Id = gpu.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        ApplyFilter(handle, t.Smooth, gpu.Smooth, s => gpu.Smooth = s);
        return gpu;
    }

    private GpuTarget? EnsureTarget(RenderTarget target)
    {
        if (target.DeviceData is GpuTarget existing && existing.Owner == this) return existing;
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        if (rt.Id == 0) return null;
        var gpu = new GpuTarget(this, rt);
        target.DeviceData = gpu;
        owned.Add(target);
        return gpu;
    }

    private static void ApplyFilter(Raylib_cs.Texture2D texture, bool smooth, bool? current, Action<bool> remember)
    {
        if (current == smooth) return;
        Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        remember(smooth);
    }

    // Colour only: nothing is drawn with a depth test, and a software GPU clears depth beside a kept stencil one
    // pixel at a time (a sixth of a core for a 540 x 960 window at 60 frames a second).
    private static void ClearColor(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        glClear(GlColorBufferBit);
    }
}
