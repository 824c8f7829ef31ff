/*
 * Runs one frame of a green canvas with an immediate-mode window over it, saves it as a PNG and
 * checks single pixels of the decoded picture. RedLabel supplies the window through OnGui, which
 * the host calls while running the frame, so the screenshot has to follow RunFrame. The label's
 * position is not hard-coded: the test reads it from the static Gui.Drawn list after the frame.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Immediate;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.Immediate;

/// <summary>The immediate-mode UI drawn by the real window host (under xvfb-run), checked in a screenshot.</summary>
public sealed class GuiWindowTests
{
    private sealed class RedLabel : Component
    {
        protected internal override void OnGui() => Gui.Window(0, new Rect(20, 20, 300, 200), _ =>
        {
            Gui.Color = Color.Red;
            Gui.Label("MMMMMMMMMMMMMMMMMMMM");
        }, "Console");
    }

    [Fact]
    public void AWindowWithItsTextIsDrawnOverTheScreenCanvas()
    {
        using var host = new WindowHost(new WindowHostOptions { Audio = false, TargetFps = 0, VSync = false });
        var canvas = host.Scene.Create("Screen").AddComponent<Canvas>();
        var bg = host.Scene.Create("bg", canvas.SceneObject);
        bg.Transform.StretchToParent();
        bg.AddComponent<Image>().Color = Color.Green;
        host.Scene.Create("gui").AddComponent<RedLabel>();
        var file = Path.Combine(Path.GetTempPath(), $"pivra-gui-{Guid.NewGuid():N}.png");
        try
        {
            host.RunFrame(1 / 60.0);
            host.SaveScreenshot(file);
            // Pixels lie row by row at four bytes each, and At reads the first three. In a picture
            // 800 wide, (400, 400) would start at byte (400 * 800 + 400) * 4 = 1281600.
            var (width, _, pixels) = PngDecoder.Decode(File.ReadAllBytes(file));
            (int R, int G, int B) At(int x, int y) => (pixels[(y * width + x) * 4], pixels[(y * width + x) * 4 + 1], pixels[(y * width + x) * 4 + 2]);

            // The window covers x 20 to 320 and y 20 to 220, so this point shows the bare canvas.
            Assert.Equal((0, 255, 0), At(400, 400));
            // Inside the window the canvas shows only dimly through its background.
            Assert.True(At(200, 180).G < 128, $"window background {At(200, 180)}");
            var label = Gui.Drawn.Single(i => i.Kind == GuiItemKind.Label).Rect;
            // Counts clearly red pixels instead of testing one, since a fixed point could fall
            // between the strokes of the letters.
            int red = 0;
            for (int y = (int)label.Y; y < (int)(label.Y + label.Height); y++)
                for (int x = (int)label.X; x < (int)(label.X + label.Width); x++)
                    if (At(x, y) is { R: > 200, G: < 100, B: < 100 }) red++;
            Assert.True(red > 100, $"{red} red pixels in the label");
        }
        finally
        {
            File.Delete(file);
        }
    }
}
