using System.Numerics;
using Pivra.Engine.Audio;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Input;
using Pivra.Engine.Platform;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;
using Pivra.Engine.UI;
using Raylib_cs;
using InputState = Pivra.Engine.Input.Input;

namespace Pivra.Engine.Hosting;

/// <summary>
/// The desktop host: a Raylib window (resizable, 540 x 960 by default) drawing the screen canvases, sound through
/// Raylib, keyboard and mouse input. Escape is the back key (it does not close the window). With a screenshot path it
/// saves a PNG of the window after the given number of frames and then quits. Only one may exist at a time.
/// </summary>
public sealed class WindowHost : GameHost
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D),
        (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R),
        (Key.S, KeyboardKey.S), (Key.W, KeyboardKey.W), (Key.F1, KeyboardKey.F1), (Key.F12, KeyboardKey.F12),
        (Key.Backquote, KeyboardKey.Grave),
    ];

    private static readonly Dictionary<KeyboardKey, Key> keyOf = keyMap.ToDictionary(k => k.Raylib, k => k.Key);

    private readonly HashSet<Key> keysDown = [];
    private Vector2 pointerAt;
    private readonly WindowHostOptions options;
    private readonly RaylibGraphicsDevice graphics;
    private readonly RaylibAudioDevice? audio;
    private readonly DrawList screenList = new();
    private readonly FramePacer? pacer;
    private int framesDrawn;
    private int framesRepeated;
    private bool disposed;

    // A display busy with other windows coming up now and then refuses one; a second try a moment later opens it.
    private static void OpenWindow(WindowHostOptions options)
    {
        // Where the window library cannot reach the display, Raylib goes on past its failure and crashes the process.
        // Its X11 build has no other way to a display.
        string? problem = null;
        using var display = OperatingSystem.IsLinux() ? X11Display.Open(out problem) : null;
        if (problem != null) throw new WindowUnavailableException("Could not open a window: " + problem + ".");
        for (int attempt = 1; ; attempt++)
        {
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (Raylib.IsWindowReady()) return;
            if (attempt == 3) throw new WindowUnavailableException("Could not open a window (is there a display? try xvfb-run).");
            Thread.Sleep(250);
        }
    }

    /// <summary>Opens the window (and the sound output).</summary>
    public WindowHost(WindowHostOptions? options = null)
    {
        this.options = options ??= new WindowHostOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        OpenWindow(options);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Position is { } at) Place(at.X, at.Y, options.Width, options.Height);
        FrameRate = PacedRate(options);
        // Raylib's own pace waits a whole period after every frame and so loses each overrun; ours keeps deadlines.
        Raylib.SetTargetFPS(0);
        if (FrameRate > 0) pacer = new FramePacer(FrameRate, TakeInputWhileWaiting);
        graphics = new RaylibGraphicsDevice();
        if (options.Audio)
        {
            // Raylib reports a missing device itself at length; one line of ours is enough.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            audio = RaylibAudioDevice.Open();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        UpdateScreenSize();
    }

    /// <summary>The options the window was opened with.</summary>
    public WindowHostOptions Options => options;

    /// <summary>Frames a second the loop is held to: the display's refresh rate, else the target; 0 when unpaced.</summary>
    public int FrameRate { get; }

    /// <summary>Frames rendered so far, those whose picture was shown again (<see cref="FramesRepeated"/>) included.</summary>
    public int FramesDrawn => framesDrawn;

    /// <summary>Frames of <see cref="FramesDrawn"/> whose picture was the one the window shows already: shown again, not drawn again.</summary>
    public int FramesRepeated => framesRepeated;

    /// <summary>
    /// Saves the window's current picture as a PNG (only meaningful during or right after rendering), whole or not at
    /// all; a path that cannot be written is an <see cref="IOException"/> naming it and the reason.
    /// </summary>
    public override unsafe void SaveScreenshot(string path)
    {
        graphics.DrawScreenForReading();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            PngEncoder.Save(path, pixels, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <inheritdoc />
    protected override void PollInput()
    {
        UpdateScreenSize();
        ReportWindowState(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        // The events of the poll that ended the last frame; those of the polls while it waited are queued already.
        TakeInput();
    }

    // Raylib keeps, between two polls of the window's events, every key press (a queue) but only the level of each
    // key and mouse button: a click pressed and released within one poll leaves no trace. So the window is polled
    // every millisecond while a frame waits for its deadline, and each poll's changes are queued in order for the
    // next frame.
    private void TakeInputWhileWaiting()
    {
        Raylib.PollInputEvents();
        TakeInput();
    }

    // The changes of the last poll of events, as input for the next frame.
    private void TakeInput()
    {
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
        {
            if (!keyOf.TryGetValue((KeyboardKey)queued, out var key)) continue;
            // Down already: it was released and pressed again within the poll.
            if (!keysDown.Add(key)) ReleaseKey(key);
            PressKey(key);
        }
        foreach (var (key, rl) in keyMap)
        {
            if (Raylib.IsKeyPressed(rl) && keysDown.Add(key)) PressKey(key);
            // Also a key pressed and released within the poll: queued above, no longer down.
            if (!Raylib.IsKeyDown(rl) && keysDown.Remove(key)) ReleaseKey(key);
        }
        var position = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) PointerDown(position);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) PointerUp(position);
        else if (position != pointerAt) PointerMove(position);
        pointerAt = position;
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Scroll(wheel);
    }

    /// <inheritdoc />
    protected override void Render()
    {
        base.Render();
        Raylib.BeginDrawing();
        screenList.Clear();
        foreach (var canvas in Canvas.RootCanvases(Scene, CanvasRenderMode.Screen))
            CanvasRenderer.Build(canvas, -1, screenList);
        // Laid out now, played after the first read-back of the end-of-frame routines (or at present), so
        // that read-back does not wait for the whole window to be drawn.
        graphics.DrawScreenLater(screenList, options.Background);
    }

    /// <inheritdoc />
    private protected override DrawList GuiTarget => screenList;

    /// <inheritdoc />
    protected override void Present()
    {
        framesDrawn++;
        // The screenshot draws the frame itself, even one that would have been shown again.
        if (options.ScreenshotPath != null && framesDrawn == options.ScreenshotFrames)
        {
            try
            {
                SaveScreenshot(options.ScreenshotPath);
                Log.Info($"Screenshot saved to {options.ScreenshotPath}");
            }
            catch (IOException e)
            {
                // An output that cannot be written is a bad argument: one line, no stack trace.
                Log.Error(e.Message);
                RequestQuit(2);
            }
            if (!QuitRequested) RequestQuit();
        }
        graphics.DrawPendingScreen();
        // Before the swap: the picture goes up on the frame's deadline, and the input Raylib polls after the swap
        // is the freshest for the next frame.
        pacer?.EndFrame();
        if (graphics.ScreenRepeated)
        {
            // Nothing new to show: no swap, only the input Raylib would poll after one.
            Rlgl.DrawRenderBatchActive();
            Raylib.PollInputEvents();
            framesRepeated++;
        }
        else Raylib.EndDrawing();
    }

    /// <inheritdoc />
    protected override bool ShouldClose() => Raylib.WindowShouldClose();

    /// <inheritdoc />
    public override void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            audio?.Dispose();
            graphics.Dispose();
            Raylib.CloseWindow();
        }
        base.Dispose();
    }

    // Vertical sync alone would leave the loop unbounded where the display gives none (Xvfb, some drivers), so the
    // loop is also held to the display's rate; where that is unknown, to the target.
    private static int PacedRate(WindowHostOptions options)
    {
        if (options.TargetFps <= 0) return 0;
        if (!options.VSync) return options.TargetFps;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return refresh > 0 ? refresh : options.TargetFps;
    }

    private static void Place(int x, int y, int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (atX, atY) = PlaceOnScreen(x, y, width, height, screenWidth, screenHeight);
        if ((atX, atY) != (x, y))
            Log.Warning($"The window's corner {x},{y} is off the {screenWidth} x {screenHeight} screen; it is put at {atX},{atY}.");
        int roomX = screenWidth - atX, roomY = screenHeight - atY;
        float scale = roomX > 0 && roomY > 0 ? MathF.Min(1f, MathF.Min(roomX / (float)width, roomY / (float)height)) : 1f;
        if (scale < 1f) Raylib.SetWindowSize(Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
        Raylib.SetWindowPosition(atX, atY);
    }

    /// <summary>
    /// The corner itself when it lies on the screen; a corner off the screen (past its right or bottom edge) comes
    /// back just far enough for the whole window, or for as much of it as the screen holds. A screen of unknown size
    /// (0) changes nothing.
    /// </summary>
    internal static (int X, int Y) PlaceOnScreen(int x, int y, int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (x < screenWidth && y < screenHeight)) return (x, y);
        return (Math.Min(x, Math.Max(0, screenWidth - width)), Math.Min(y, Math.Max(0, screenHeight - height)));
    }

    private static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }
}
