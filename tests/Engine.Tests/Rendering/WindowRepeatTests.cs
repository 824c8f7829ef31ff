using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>
/// A window frame that would draw the picture the window shows already is shown again, not drawn again (under
/// xvfb-run); any change of what it shows draws anew, and so does every fifteenth frame of an unchanged picture.
/// </summary>
public sealed class WindowRepeatTests : IDisposable
{
    private readonly WindowHost host = new(new WindowHostOptions { Audio = false, TargetFps = 0, VSync = false, Width = 64, Height = 64 });
    private readonly Texture2D picture = new(4, 4);
    private readonly RenderTarget target = new(8, 8);
    private readonly Image targetColour;
    private readonly RawImage image;
    private readonly string file = Path.Combine(Path.GetTempPath(), $"pivra-repeat-{Guid.NewGuid():N}.png");

    public WindowRepeatTests()
    {
        picture.Fill(Color.Red);
        // A target drawn by a camera of its own, shown in the window's right half.
        var targetCanvas = host.Scene.Create("TargetCanvas").AddComponent<Canvas>();
        targetCanvas.RenderMode = CanvasRenderMode.Camera;
        var camera = host.Scene.Create("TargetCamera").AddComponent<Camera>();
        camera.Canvas = targetCanvas;
        camera.Target = target;
        var fill = host.Scene.Create("Fill", targetCanvas.SceneObject);
        fill.Transform.StretchToParent();
        targetColour = fill.AddComponent<Image>();
        targetColour.Color = Color.Black;

        var screen = host.Scene.Create("Screen").AddComponent<Canvas>();
        var left = host.Scene.Create("Left", screen.SceneObject);
        left.Transform.StretchToParent();
        left.Transform.AnchorMax = new Vector2(0.5f, 1);
        image = left.AddComponent<RawImage>();
        image.Texture = picture;
        var right = host.Scene.Create("Right", screen.SceneObject);
        right.Transform.StretchToParent();
        right.Transform.AnchorMin = new Vector2(0.5f, 0);
        right.AddComponent<RawImage>().Texture = target;
        host.RunFrame(1 / 60.0);
    }

    public void Dispose()
    {
        host.Dispose();
        picture.Dispose();
        target.Dispose();
        File.Delete(file);
    }

    // The window's pixel, as a screenshot reads it.
    private (byte R, byte G, byte B) Pixel(int x, int y)
    {
        host.SaveScreenshot(file);
        var (width, _, rgba) = PngDecoder.Decode(File.ReadAllBytes(file));
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("texture applied", false)]
    [InlineData("image moved", false)]
    [InlineData("shown target drew", false)]
    public void A_frame_is_shown_again_only_when_its_picture_would_not_change(string change, bool repeated)
    {
        int before = host.FramesRepeated;
        switch (change)
        {
            case "texture applied": picture.Fill(Color.Green); break;
            case "image moved": image.Transform.AnchorMax = new Vector2(0.25f, 1); break;
            case "shown target drew": targetColour.Color = Color.White; break;
        }
        host.RunFrame(1 / 60.0);

        Assert.Equal(before + (repeated ? 1 : 0), host.FramesRepeated);
        // The window shows what was asked for, drawn again or not.
        Assert.Equal(change == "texture applied" ? (0, 255, 0) : (255, 0, 0), Pixel(4, 32));
        Assert.Equal(change == "image moved" ? (0, 0, 0) : change == "texture applied" ? (0, 255, 0) : (255, 0, 0), Pixel(24, 32));
        Assert.Equal(change == "shown target drew" ? (255, 255, 255) : (0, 0, 0), Pixel(48, 32));
    }

    [Fact]
    public void An_unchanged_picture_is_drawn_anew_every_fifteenth_frame()
    {
        var shownAgain = new List<bool>();
        for (int i = 0; i < 30; i++)
        {
            int before = host.FramesRepeated;
            host.RunFrame(1 / 60.0);
            shownAgain.Add(host.FramesRepeated > before);
        }

        // The first frame after set-up is the first repeat; the fifteenth after the last drawing draws again.
        Assert.Equal([14, 29], shownAgain.Select((again, i) => (again, i)).Where(f => !f.again).Select(f => f.i));
        Assert.Equal((255, 0, 0), Pixel(4, 32));
    }
}
