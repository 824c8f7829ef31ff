using Pivra.Engine.Rendering;

namespace Pivra.Capture;

/// <summary>One camera of the native plug-in. Its callbacks come on the main thread.</summary>
public interface INativeCameraDevice
{
    /// <summary>True when the camera faces the user.</summary>
    bool IsFrontFacing { get; }

    /// <summary>True while the preview runs.</summary>
    bool IsRunning { get; }

    /// <summary>Sets the preview size asked for (width × height).</summary>
    void SetPreviewResolution(int width, int height);

    /// <summary>
    /// Starts the preview: <paramref name="onStart"/> gets the preview texture (RGBA, readable on the CPU) once
    /// it runs, <paramref name="onFrame"/> a timestamp for every frame; <paramref name="rotation"/> is a screen
    /// orientation value (0: none in particular).
    /// </summary>
    void StartPreview(Action<Texture2D> onStart, Action<long> onFrame, int rotation);

    /// <summary>Stops the preview.</summary>
    void StopPreview();
}
