using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using Raylib_cs;
using Pivra.Tests;

namespace Pivra.Engine.Tests.Hosting;

/// <summary>A window asked for at a corner (under xvfb-run's 1280 x 1024 screen): shrunk to fit from there, never off the screen.</summary>
public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(550, 0, 550, 0, 540, 960)]
    [InlineData(1000, 500, 1000, 500, 280, 497)]
    [InlineData(5000, 5000, 740, 64, 540, 960)]
    [InlineData(100, 1024, 100, 64, 540, 960)]
    [InlineData(1280, 0, 740, 0, 540, 960)]
    public void The_window_lies_on_the_screen_at_the_corner_asked_for_or_as_near_as_fits(int x, int y, int atX, int atY, int width, int height)
    {
        using var log = new LogCapture();
        using var host = new WindowHost(new WindowHostOptions { Audio = false, Position = (x, y) });
        int monitor = Raylib.GetCurrentMonitor();
        Assert.Equal((1280, 1024), (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));

        // The X server moves and sizes the window in its own time.
        (int, int, int, int) Placed()
        {
            Raylib.PollInputEvents();
            var at = Raylib.GetWindowPosition();
            return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        Wait.Until(() => Placed() == (atX, atY, width, height), 5);
        Assert.Equal((atX, atY, width, height), Placed());
        bool moved = (atX, atY) != (x, y);
        Assert.Equal(moved ? 1 : 0, log.At(LogLevel.Warning).Count(w => w.Contains($"corner {x},{y} is off the 1280 x 1024 screen", StringComparison.Ordinal)));
    }
}
