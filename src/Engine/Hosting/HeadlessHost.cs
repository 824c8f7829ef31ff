using Pivra.Engine.Rendering;

namespace Pivra.Engine.Hosting;

/// <summary>
/// A host with no window, no drawing, no sound and no input devices: tests step frames by hand and the clocks advance
/// exactly by the seconds given, so timing is reproducible. Input comes only from the host's injection calls.
/// </summary>
public class HeadlessHost : GameHost
{
    /// <summary>Frame length used when a step names none (60 frames per second).</summary>
    public const float DefaultFrameSeconds = 1f / 60f;

    /// <summary>Makes a headless host with a screen of the given size (a phone-shaped 540 x 960 by default).</summary>
    public HeadlessHost(int screenWidth = 540, int screenHeight = 960) => SetScreenSize(screenWidth, screenHeight);

    /// <summary>Changes the size screen canvases lay out for.</summary>
    public void SetScreenSize(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>Runs one frame of the given length.</summary>
    public void Step(float seconds = DefaultFrameSeconds) => RunFrame(seconds);

    /// <summary>Runs the given number of frames of equal length.</summary>
    public void Step(int frames, float seconds = DefaultFrameSeconds)
    {
        for (int i = 0; i < frames; i++) RunFrame(seconds);
    }

    /// <summary>Steps frames until the condition holds, at most the given count; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float seconds = DefaultFrameSeconds)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(seconds);
        }
        return condition();
    }

}
