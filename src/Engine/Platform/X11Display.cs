using System.Runtime.InteropServices;

namespace Pivra.Engine.Platform;

/// <summary>
/// A connection to the X display that DISPLAY names. The window library opens the display itself, but where it
/// cannot, Raylib goes on past the failure and the process crashes; opening it here first turns that into a message.
/// Keep the connection while the window opens: an X server without other clients resets when its last one leaves,
/// and refuses connections meanwhile.
/// </summary>
public sealed partial class X11Display : IDisposable
{
    private const string Library = "libX11.so.6";
    private IntPtr display;

    private X11Display(IntPtr display) => this.display = display;

    /// <summary>
    /// Opens the display, trying three times a quarter of a second apart (a server resetting refuses a moment);
    /// null with <paramref name="problem"/> saying why when it does not open.
    /// </summary>
    public static X11Display? Open(out string? problem)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "no display (DISPLAY is not set; try xvfb-run)";
            return null;
        }
        for (int attempt = 1; ; attempt++)
        {
            IntPtr opened;
            try
            {
                opened = OpenDisplay(null);
            }
            catch (DllNotFoundException)
            {
                problem = $"the X library ({Library}) is missing";
                return null;
            }
            if (opened != IntPtr.Zero)
            {
                problem = null;
                return new X11Display(opened);
            }
            if (attempt == 3)
            {
                problem = $"the display {name} cannot be opened (it does not answer, or refuses this program)";
                return null;
            }
            Thread.Sleep(250);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = CloseDisplay(display);
        display = IntPtr.Zero;
    }

    [LibraryImport(Library, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr OpenDisplay(string? name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);
}
