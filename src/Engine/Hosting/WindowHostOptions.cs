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

    /// <summary>Whether the user may resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the loop is held to (0 = as fast as possible, for benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Whether presenting waits for the display's vertical sync.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Colour behind the screen canvases.</summary>
    public Rendering.Color Background { get; init; } = Rendering.Color.Black;

    /// <summary>When set, a PNG of the window is saved here after <see cref="ScreenshotFrames"/> frames and the host quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to render before the screenshot.</summary>
    public int ScreenshotFrames { get; init; } = 30;

    /// <summary>Whether to open the sound output (failing quietly into silence).</summary>
    public bool Audio { get; init; } = true;
}
