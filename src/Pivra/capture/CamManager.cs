using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Platform;
using Pivra.Engine.UI;

namespace Pivra.Capture;

/// <summary>
/// The app's one camera service: hides which capture path delivers the frames. A desktop platform uses the
/// engine's webcam texture; every other platform the native camera plug-in (the simulated phone's serves the
/// virtual devices). Every call goes to <see cref="Cam"/> unchanged. Main thread only.
/// </summary>
public sealed class CamManager
{
    /// <summary>Chooses the source for the running platform and host.</summary>
    public CamManager() : this(PlatformInfo.IsDesktop, Host.Current) { }

    /// <summary>Chooses the source for a desktop platform or not, with the plug-in of the given host.</summary>
    internal CamManager(bool desktop, HostProfile host)
    {
        if (desktop)
        {
            Cam = new WebCam();
            PluginType = CamPluginType.WebCam;
        }
        else
        {
            Cam = new NativeCam(host.Android is Device.Android.SimulatedAndroidHost ? new SimulatedCameraPlugin() : null);
            PluginType = CamPluginType.NativeCam;
        }
    }

    /// <summary>The chosen source, kept for the life of the app.</summary>
    public BaseCam Cam { get; }

    /// <summary>Which capture path <see cref="Cam"/> is.</summary>
    public CamPluginType PluginType { get; }

    /// <summary>The current frame as RGBA bytes; empty without a picture.</summary>
    public byte[] Pixels32 => Cam.Pixels32;

    /// <summary>The current frame without a copy, valid until the next frame's take; empty without a picture.</summary>
    public ReadOnlySpan<byte> Pixels => Cam.Pixels;

    /// <summary>Width of the current frame; 0 without a picture.</summary>
    public int Width => Cam.Width;

    /// <summary>Height of the current frame; 0 without a picture.</summary>
    public int Height => Cam.Height;

    /// <summary>True while a camera runs and delivers frames.</summary>
    public bool HasDevice => Cam.HasDevice;

    /// <summary>Opens the front-facing (true) or back-facing (false) camera; ignored while a start is held.</summary>
    public void Start(bool front)
    {
        // A quit from outside the screens (a signal, the window closed) ends the camera's process too.
        MonoManager.OnQuit -= Stop;
        MonoManager.OnQuit += Stop;
        Cam.Start(front);
    }

    /// <summary>Stops the camera.</summary>
    public void Stop()
    {
        MonoManager.OnQuit -= Stop;
        Cam.Stop();
    }

    /// <summary>Shows the live picture in the element too.</summary>
    public void AddImage(RawImage image) => Cam.AddImage(image);

    /// <summary>Stops showing the live picture in the element.</summary>
    public void RemoveImage(RawImage image) => Cam.RemoveImage(image);
}
