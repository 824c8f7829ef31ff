namespace Pivra.Engine.Hosting;

/// <summary>Settings of the window host.</summary>
public sealed record WindowHostOptions
{
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Pivra";

    /// <summary>Initial client width in pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Initial client height in pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>
    /// Top-left corner of the window on its monitor, in pixels; the window system places it when null. A window that
    /// would reach past the monitor's right or bottom edge from there is shrunk to fit, keeping its proportions.
    /// </summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Whether the user may resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Frames per second the loop is held to where the display reports no refresh rate (as under Xvfb), or always
    /// without <see cref="VSync"/>; 0 runs the loop as fast as it goes (benchmarks only).
    /// </summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Whether presenting waits for the display's vertical sync; the loop is then held to the display's refresh rate.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Whether the window's own drawing is multisampled (4x): smoother edges of shapes drawn straight into the
    /// window. Render targets are never multisampled. Costly under a software renderer (three cores or so for a
    /// 540 x 960 window at 60 frames a second under Xvfb), so only windows that draw shapes directly ask for it.
    /// </summary>
    public bool Antialiasing { get; init; }

    /// <summary>Colour behind the screen canvases.</summary>
    public Rendering.Color Background { get; init; } = Rendering.Color.Black;

    /// <summary>When set, a PNG of the window is saved here after <see cref="ScreenshotFrames"/> frames and the host quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to render before the screenshot.</summary>
    public int ScreenshotFrames { get; init; } = 30;

    /// <summary>Whether to open the sound output (failing quietly into silence).</summary>
    public bool Audio { get; init; } = true;
}
