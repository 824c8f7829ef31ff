using System.Numerics;
using Pivra.Engine.Input;
using Pivra.Engine.Rendering;
using InputState = Pivra.Engine.Input.Input;

namespace Pivra.Engine.Hosting;

/// <summary>
/// A host with no window, no drawing, no sound and no input devices: tests step frames by hand and the clocks advance
/// exactly by the seconds given, so timing is reproducible. Input is injected: what is injected between two frames
/// is seen by the next frame's input poll, in order (a press and a release in one frame give both "down" and "up").
/// </summary>
public class HeadlessHost : GameHost
{
    /// <summary>Frame length used when a step names none (60 frames per second).</summary>
    public const float DefaultFrameSeconds = 1f / 60f;

    private readonly List<Action> pendingInput = [];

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

    /// <summary>Presses a key (seen at the next frame).</summary>
    public void PressKey(Key key) => pendingInput.Add(() => InputState.SetKey(key, true));

    /// <summary>Releases a key (seen at the next frame).</summary>
    public void ReleaseKey(Key key) => pendingInput.Add(() => InputState.SetKey(key, false));

    /// <summary>Presses and releases a key within the next frame.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>Puts the pointer down at a point in screen pixels (origin top-left, y down).</summary>
    public void PointerDown(Vector2 position) => pendingInput.Add(() => InputState.SetPointer(position, true));

    /// <summary>Moves the pointer (held or not) to a point in screen pixels.</summary>
    public void PointerMove(Vector2 position) => pendingInput.Add(() => InputState.SetPointer(position, null));

    /// <summary>Lifts the pointer at a point in screen pixels.</summary>
    public void PointerUp(Vector2 position) => pendingInput.Add(() => InputState.SetPointer(position, false));

    /// <summary>Presses and releases the pointer at a point within the next frame (a tap).</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    /// <summary>Moves the mouse wheel (y positive = scroll up) over the pointer's position.</summary>
    public void Scroll(Vector2 delta) => pendingInput.Add(() => InputState.AddScroll(delta));

    /// <inheritdoc />
    protected override void PollInput()
    {
        foreach (var apply in pendingInput) apply();
        pendingInput.Clear();
    }
}
