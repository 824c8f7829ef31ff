namespace Pivra.Capture;

/// <summary>Which capture path delivers the camera frames.</summary>
public enum CamPluginType
{
    /// <summary>The engine's own webcam texture (the desktop's source).</summary>
    WebCam = 0,
    /// <summary>The native camera plug-in (phones).</summary>
    NativeCam = 1,
}
