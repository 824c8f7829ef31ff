using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;
using Pivra.Engine.UI;
using Rlgl = Raylib_cs.Rlgl;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>
/// A frame that takes a screenshot is drawn, even when its picture is the one the window shows already (under
/// xvfb-run). The back buffer is painted another colour before each frame, as a hardware driver may leave it after a
/// swap: a screenshot of a frame that was only shown again would read that paint.
/// </summary>
public sealed class WindowScreenshotTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), $"pivra-shot-{Guid.NewGuid():N}.png");
    private readonly Texture2D picture = new(4, 4);

    public void Dispose()
    {
        picture.Dispose();
        File.Delete(file);
    }

    private static void PaintBackBuffer()
    {
        Rlgl.ClearColor(255, 0, 255, 255);
        Rlgl.ClearScreenBuffers();
    }

    [Theory]
    [InlineData("shot step")]
    [InlineData("--screenshot")]
    public void A_frame_that_takes_a_screenshot_is_drawn_even_when_its_picture_is_unchanged(string how)
    {
        const int shotFrame = 4;
        using var host = new WindowHost(new WindowHostOptions
        {
            Audio = false, TargetFps = 0, VSync = false, Width = 64, Height = 64,
            ScreenshotPath = how == "--screenshot" ? file : null, ScreenshotFrames = shotFrame,
        });
        picture.Fill(Color.Red);
        var screen = host.Scene.Create("Screen").AddComponent<Canvas>();
        var fill = host.Scene.Create("Fill", screen.SceneObject);
        fill.Transform.StretchToParent();
        fill.AddComponent<RawImage>().Texture = picture;
        for (int i = 1; i < shotFrame; i++) host.RunFrame(1 / 60.0);
        // Unchanged since the first frame: the ones after it were shown again.
        Assert.Equal(shotFrame - 2, host.FramesRepeated);
        if (how == "shot step") host.Scene.Create("Script").AddComponent<StepScript>().Steps = [ScriptStep.Parse("shot:" + file)];

        int repeated = host.FramesRepeated, frames = 0;
        for (; frames < 5 && !File.Exists(file); frames++)
        {
            repeated = host.FramesRepeated;
            PaintBackBuffer();
            host.RunFrame(1 / 60.0);
        }

        Assert.True(File.Exists(file), "no screenshot was taken");
        var (width, _, rgba) = PngDecoder.Decode(File.ReadAllBytes(file));
        int at = (32 * width + 32) * 4;
        Assert.Equal((255, 0, 0), (rgba[at], rgba[at + 1], rgba[at + 2]));
        // Drawn, so swapped as well: the window shows what the screenshot shows.
        Assert.Equal(repeated, host.FramesRepeated);
    }
}
