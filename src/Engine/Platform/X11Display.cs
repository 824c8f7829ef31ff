using System.Runtime.InteropServices;

namespace Pivra.Engine.Platform;

/// <summary>
/// Whether the X display that DISPLAY names can be opened. The window library opens it itself, but where it cannot,
/// Raylib goes on past the failure and the process crashes; asking the X library first turns that into a message.
/// </summary>
public static partial class X11Display
{
    private const string Library = "libX11.so.6";

    /// <summary>Null when a connection to the display opens (it is closed again at once); else why it does not.</summary>
    public static string? Problem()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display (DISPLAY is not set; try xvfb-run)";
        IntPtr display;
        try
        {
            display = OpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            return $"the X library ({Library}) is missing";
        }
        if (display == IntPtr.Zero) return $"the display {name} cannot be opened (it does not answer, or refuses this program)";
        _ = CloseDisplay(display);
        return null;
    }

    [LibraryImport(Library, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr OpenDisplay(string? name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);
}
