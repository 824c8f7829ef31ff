/*
 * Builds small scenes, runs one frame and compares single pixels with the colours expected there.
 * TargetCanvas and Child set up the scene, RunFrame draws it, ReadPixels copies the target into
 * RGBA bytes and At picks one pixel. As the host is shared, the constructor empties its scene
 * before each test. The last two tests also look at the window's own picture, through a saved PNG.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>
/// Rendering through the real window host and GPU (under xvfb-run): pixels are checked by read-back.
/// One window serves the whole class.
/// </summary>
public sealed class WindowRenderingTests : IClassFixture<WindowRenderingTests.Window>
{
    /// <summary>
    /// xUnit creates this once before the first test of the class and disposes it after the last,
    /// so a test must not dispose the host.
    /// </summary>
    public sealed class Window : IDisposable
    {
        public WindowHost Host { get; } = new(new WindowHostOptions { Audio = false, TargetFps = 0, VSync = false });

        public void Dispose() => Host.Dispose();
    }

    private readonly WindowHost host;

    public WindowRenderingTests(Window window)
    {
        host = window.Host;
        // The list is a copy, since destroying a root changes the collection being walked. A
        // camera left from an earlier test would go on drawing.
        foreach (var root in host.Scene.Roots.ToList()) root.Destroy();
    }

    /// <summary>
    /// The canvas is drawn through the camera into the target, so pixel positions depend on the
    /// size given here and not on the window.
    /// </summary>
    private (Canvas Canvas, Camera Camera, RenderTarget Target) TargetCanvas(int width, int height, Color clear)
    {
        var canvasObj = host.Scene.Create("TargetCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.Camera;
        var target = new RenderTarget(width, height);
        var camera = host.Scene.Create("Camera").AddComponent<Camera>();
        camera.Canvas = canvas;
        camera.Target = target;
        camera.ClearColor = clear;
        return (canvas, camera, target);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = parent.Scene.Create(name, parent);
        obj.Transform.AnchorMin = anchorMin;
        obj.Transform.AnchorMax = anchorMax;
        // With no extra size the rectangle is exactly the area between the anchors, which count
        // from the bottom: (0, 0.9) to (1, 1) is the top tenth.
        obj.Transform.SizeDelta = Vector2.Zero;
        return obj;
    }

    private static (byte R, byte G, byte B, byte A) At(byte[] rgba, int width, int x, int y)
    {
        // The top row comes first: at width 360, pixel (90, 320) starts at (320 * 360 + 90) * 4 =
        // 461160.
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void RedImageInTheLeftHalfReadsBackRedThereAndTheTopRowComesFirst()
    {
        var (canvas, _, target) = TargetCanvas(360, 640, Color.Blue);
        Child(canvas.SceneObject, "left", Vector2.Zero, new Vector2(0.5f, 1)).AddComponent<Image>().Color = Color.Red;
        // A green strip over the top tenth tells the rows apart.
        Child(canvas.SceneObject, "top", new Vector2(0, 0.9f), Vector2.One).AddComponent<Image>().Color = Color.Green;
        host.RunFrame(1 / 60.0);

        var pixels = new byte[360 * 640 * 4];
        Assert.True(target.ReadPixels(pixels));
        Assert.Equal((255, 0, 0, 255), At(pixels, 360, 90, 320));
        Assert.Equal((0, 0, 255, 255), At(pixels, 360, 270, 320));
        // The strip fills the top 64 rows and was added after the red half, so row 10 is green on
        // both sides.
        Assert.Equal((0, 255, 0, 255), At(pixels, 360, 90, 10));
        Assert.Equal((0, 255, 0, 255), At(pixels, 360, 270, 10));
        // Red near the bottom shows that the strip is not at that end, as it would be in an
        // upside-down read-back.
        Assert.Equal((255, 0, 0, 255), At(pixels, 360, 90, 630));
    }

    [Fact]
    public void ChineseTextRendersGlyphPixels()
    {
        var (canvas, _, target) = TargetCanvas(360, 640, Color.Black);
        var textObj = Child(canvas.SceneObject, "label", Vector2.Zero, Vector2.One);
        var text = textObj.AddComponent<Text>();
        text.Value = "连接电视 Pivra";
        text.FontSize = 120;
        text.Alignment = TextAnchor.MiddleCenter;
        host.RunFrame(1 / 60.0);

        var pixels = new byte[360 * 640 * 4];
        Assert.True(target.ReadPixels(pixels));
        // The bounds start inside out, so the first lit pixel sets all four. If none is lit, the
        // count check fails before the box is used.
        int lit = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < 640; y++)
            for (int x = 0; x < 360; x++)
                if (At(pixels, 360, x, y).R > 128)
                {
                    lit++;
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
        Assert.True(lit > 500, $"only {lit} lit pixels");
        // Glyph strokes, not filled boxes: well under half of the text's bounding box is lit, and it sits mid-height.
        Assert.InRange(lit / (double)((maxX - minX + 1) * (maxY - minY + 1)), 0.05, 0.6);
        // The middle of the lit area has to lie within 40 pixels of row 320, the centre of the
        // target.
        Assert.InRange((minY + maxY) / 2, 280, 360);
    }

    [Fact]
    public void RenderTargetShowsInARawImageAndCameraPreviewTurnsIt()
    {
        var (source, _, sourceTarget) = TargetCanvas(64, 64, Color.Black);
        source.SceneObject.Layer = 1;
        // Top half red, bottom half black.
        Child(source.SceneObject, "top", new Vector2(0, 0.5f), Vector2.One).AddComponent<Image>().Color = Color.Red;

        var (viewer, viewCamera, viewTarget) = TargetCanvas(64, 64, Color.Black);
        // This draws the viewer after the source camera, which keeps its default depth, so the
        // source target is filled before it is shown.
        viewCamera.Depth = 1;
        var raw = Child(viewer.SceneObject, "raw", Vector2.Zero, Vector2.One).AddComponent<RawImage>();
        raw.Texture = sourceTarget;
        raw.Material = new Material(Shader.CameraPreviewName);
        raw.Material.SetFloat("_Rotation", MathF.PI / 2);
        host.RunFrame(1 / 60.0);

        var pixels = new byte[64 * 64 * 4];
        Assert.True(viewTarget.ReadPixels(pixels));
        // Turned a quarter clockwise, the red top half now lies on the right.
        Assert.Equal(255, At(pixels, 64, 56, 32).R);
        // The left now holds what was the black bottom half.
        Assert.Equal(0, At(pixels, 64, 8, 32).R);
    }

    [Fact]
    public void ACameraDrawsOnlyItsLayersAndLinesLandWhereTheirPointsSay()
    {
        var (canvas, camera, target) = TargetCanvas(100, 100, Color.Black);
        // With the reference as large as the target, one canvas unit is one pixel, and the line's
        // points can be read as pixels.
        canvas.ReferenceResolution = new Vector2(100, 100);
        // The mask has one bit a layer: 1 << 3 is 8, layer 3 alone. The red image stays on its
        // default layer and must not appear.
        camera.CullingMask = 1 << 3;
        var hidden = Child(canvas.SceneObject, "hidden", Vector2.Zero, Vector2.One);
        hidden.AddComponent<Image>().Color = Color.Red;
        var lineObj = Child(canvas.SceneObject, "line", Vector2.Zero, Vector2.One);
        lineObj.Layer = 3;
        // This puts the origin of the line's points at the lower left corner of the canvas.
        lineObj.Transform.Pivot = Vector2.Zero;
        var line = lineObj.AddComponent<LineRenderer>();
        line.Color = Color.Green;
        line.Width = 10;
        line.SetPoints([new Vector2(10, 80), new Vector2(90, 80)]); // y up: 20 pixels from the top
        host.RunFrame(1 / 60.0);

        var pixels = new byte[100 * 100 * 4];
        Assert.True(target.ReadPixels(pixels));
        // Ten pixels wide around row 20, the line covers about rows 15 to 25. Row 35 checks its
        // width, and row 60 would be red if the hidden image were drawn.
        Assert.Equal((0, 255, 0, 255), At(pixels, 100, 50, 20));
        Assert.Equal((0, 0, 0, 255), At(pixels, 100, 50, 60));
        Assert.Equal((0, 0, 0, 255), At(pixels, 100, 50, 35));
    }

    /// <summary>
    /// Does nothing itself; a routine needs a component to be started on.
    /// </summary>
    private sealed class Idle : Component;

    [Fact]
    public void AReadBackAtTheEndOfTheFrameGetsItsTargetAndTheWindowStillGetsItsScreenCanvas()
    {
        var (canvas, _, target) = TargetCanvas(360, 640, Color.Red);
        Child(canvas.SceneObject, "all", Vector2.Zero, Vector2.One).AddComponent<Image>().Color = Color.Blue;
        var screen = host.Scene.Create("Screen").AddComponent<Canvas>();
        Child(screen.SceneObject, "bg", Vector2.Zero, Vector2.One).AddComponent<Image>().Color = Color.Green;
        var file = Path.Combine(Path.GetTempPath(), $"pivra-shot-{Guid.NewGuid():N}.png");
        var pixels = new byte[360 * 640 * 4];
        // Stays false if the routine never gets to the end of the frame, so stale pixels cannot
        // pass the test.
        bool read = false;
        // Resumes at the end of the frame, reads the target and then saves the window. Both happen
        // within the same frame, so reading the target must not spoil the window's picture.
        System.Collections.IEnumerator ReadBack()
        {
            yield return Routines.WaitForEndOfFrame.Instance;
            read = target.ReadPixels(pixels);
            host.SaveScreenshot(file);
        }
        host.Scene.Create("Reader").AddComponent<Idle>().StartRoutine(ReadBack());
        try
        {
            host.RunFrame(1 / 60.0);
            Assert.True(read);
            Assert.Equal((0, 0, 255, 255), At(pixels, 360, 180, 320));
            var (width, _, window) = Pivra.Engine.Resources.PngDecoder.Decode(File.ReadAllBytes(file));
            // The window is green and the target blue, so a mix-up of the two would show here.
            Assert.Equal((0, 255, 0, 255), At(window, width, width / 2, 100));
        }
        finally
        {
            // Runs when an assertion fails too, so no screenshot is left in the temporary folder.
            File.Delete(file);
        }
    }

    [Fact]
    public void ScreenshotOfTheWindowIsAPngOfTheWindowSize()
    {
        // With no render mode or camera set, the canvas goes to the window itself.
        var canvas = host.Scene.Create("Screen").AddComponent<Canvas>();
        Child(canvas.SceneObject, "bg", Vector2.Zero, Vector2.One).AddComponent<Image>().Color = Color.Green;
        var file = Path.Combine(Path.GetTempPath(), $"pivra-shot-{Guid.NewGuid():N}.png");
        try
        {
            host.RunFrame(1 / 60.0);
            host.SaveScreenshot(file);
            var png = File.ReadAllBytes(file);
            // A PNG has 8 bytes of signature and 8 of chunk length and type, then the width at 16
            // and the height at 20, both big-endian. The fixture names no size, so 540 x 960 is
            // the host's default.
            Assert.Equal(540, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(960, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
