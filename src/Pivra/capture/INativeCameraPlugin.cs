namespace Pivra.Capture;

/// <summary>The native camera plug-in of a phone: its list of camera devices.</summary>
public interface INativeCameraPlugin
{
    /// <summary>The camera devices, or null when the plug-in has no list.</summary>
    IReadOnlyList<INativeCameraDevice>? GetDevices();
}
