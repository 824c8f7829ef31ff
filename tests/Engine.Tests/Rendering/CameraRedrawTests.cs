/*
 * Sets up two cameras: one fills an 8 x 8 target with a single colour, the other draws a red
 * picture and that small target into a 32 x 32 one. The constructor runs one frame, so both
 * targets are filled before a test begins. The theory makes one change, runs a second frame and
 * compares two counters: RenderCount must rise by one in any case, DrawCount only if something was
 * really drawn. Pixels are then read back to show that the content is right either way.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>
/// A camera whose picture has not changed renders without drawing it again (under xvfb-run); any change of what it
/// shows (a texture, the layout, the clear colour, another drawing into its target, a target it shows) draws anew.
/// </summary>
public sealed class CameraRedrawTests : IDisposable
{
    private readonly WindowHost host = new(new WindowHostOptions { Audio = false, TargetFps = 0, VSync = false, Width = 64, Height = 64 });
    private readonly Texture2D picture = new(4, 4);
    private readonly RenderTarget target = new(32, 32);
    private readonly RenderTarget shown = new(8, 8);
    private readonly Camera camera;
    private readonly Image shownColour;
    private readonly RawImage image;

    public CameraRedrawTests()
    {
        picture.Fill(Color.Red);
        // The target shown inside the picture, drawn by a camera of its own first.
        var shownCanvas = CameraCanvas("Shown", shown, -1, out _);
        shownColour = Fill(shownCanvas).AddComponent<Image>();
        shownColour.Color = Color.Black;

        // Depth 0 comes after the other camera's -1, so a change in the small target reaches this
        // picture within the same frame.
        var canvas = CameraCanvas("Main", target, 0, out camera);
        var pictureObject = Fill(canvas);
        // The picture keeps the left half, columns 0 to 15.
        pictureObject.Transform.AnchorMax = new Vector2(0.5f, 1);
        image = pictureObject.AddComponent<RawImage>();
        image.Texture = picture;
        var corner = Fill(canvas);
        // Anchors count upwards while pixel rows count down, so this is columns 24 to 31 and rows
        // 0 to 7.
        corner.Transform.AnchorMin = new Vector2(0.75f, 0.75f);
        corner.AddComponent<RawImage>().Texture = shown;
        host.RunFrame(1 / 60.0);
    }

    public void Dispose()
    {
        host.Dispose();
        picture.Dispose();
        target.Dispose();
        shown.Dispose();
    }

    private Canvas CameraCanvas(string name, RenderTarget into, int depth, out Camera drawing)
    {
        var canvas = host.Scene.Create("Canvas" + name).AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.Camera;
        drawing = host.Scene.Create("Camera" + name).AddComponent<Camera>();
        drawing.Canvas = canvas;
        drawing.Target = into;
        drawing.Depth = depth;
        drawing.ClearColor = Color.Blue;
        return canvas;
    }

    /// <summary>
    /// The child covers the whole canvas; callers narrow it afterwards through its anchors.
    /// </summary>
    private SceneObject Fill(Canvas canvas)
    {
        var obj = host.Scene.Create("Child", canvas.SceneObject);
        obj.Transform.StretchToParent();
        return obj;
    }

    private (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var rgba = new byte[32 * 32 * 4];
        Assert.True(target.ReadPixels(rgba));
        // Rows follow each other from the top, four bytes a pixel: (20, 16) starts at (16 * 32 +
        // 20) * 4 = 2128.
        int i = (y * 32 + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("texture applied", true)]
    [InlineData("image moved", true)]
    [InlineData("clear colour", true)]
    [InlineData("another camera drew", true)]
    [InlineData("shown target drew", true)]
    public void A_render_draws_only_when_the_picture_would_change(string change, bool draws)
    {
        // Taken after the constructor's frame, so the differences below belong to the second frame
        // alone.
        long renders = target.RenderCount, draws0 = target.DrawCount;
        switch (change)
        {
            case "texture applied": picture.Fill(Color.Green); break;
            // The picture shrinks from 16 to 8 columns: column 12 turns to the clear colour while
            // column 2 stays red.
            case "image moved": image.Transform.AnchorMax = new Vector2(0.25f, 1); break;
            case "clear colour": camera.ClearColor = Color.White; break;
            case "another camera drew":
                // Another camera paints the target black. Nothing the main camera shows has
                // changed, yet it must notice that its picture was overwritten.
                var other = host.Scene.Create("Other").AddComponent<Camera>();
                other.Canvas = host.Scene.Create("Empty").AddComponent<Canvas>();
                other.Canvas.RenderMode = CanvasRenderMode.Camera;
                other.ClearColor = Color.Black;
                other.Target = target;
                other.Render();
                // Without a target this camera stays out of the next frame. The counters are read
                // again below so that its own drawing is not counted.
                other.Target = null;
                (renders, draws0) = (target.RenderCount, target.DrawCount);
                break;
            case "shown target drew": shownColour.Color = Color.White; break;
        }
        host.RunFrame(1 / 60.0);

        Assert.Equal(renders + 1, target.RenderCount);
        Assert.Equal(draws0 + (draws ? 1 : 0), target.DrawCount);
        // What the target holds is what was asked for, drawn or not: the picture on the left, the clear colour on
        // the right, the shown target in the top right corner.
        var picturePixel = change == "texture applied" ? (0, 255, 0) : (255, 0, 0);
        var clearPixel = change == "clear colour" ? (255, 255, 255) : (0, 0, 255);
        Assert.Equal(picturePixel, Pixel(2, 16));
        Assert.Equal(change == "image moved" ? clearPixel : picturePixel, Pixel(12, 16));
        Assert.Equal(clearPixel, Pixel(20, 16));
        Assert.Equal(change == "shown target drew" ? (255, 255, 255) : (0, 0, 0), Pixel(30, 2));
    }
}
