using Pivra.Core;
using Pivra.Engine.Media;
using Pivra.Engine.Rendering;

namespace Pivra.Capture;

/// <summary>
/// One camera of the simulated plug-in: a virtual device played through the engine's webcam texture, whose
/// picture is the preview texture. Its callbacks come from the frame hook, on the main thread.
/// </summary>
public sealed class SimulatedCameraDevice : INativeCameraDevice
{
    private readonly CameraDevice source;
    private WebCamTexture? texture;
    private Action<Texture2D>? onStart;
    private Action<long>? onFrame;
    private int width = 1080, height = 1920;
    private bool started;

    /// <summary>A plug-in device serving the given virtual device.</summary>
    public SimulatedCameraDevice(CameraDevice source)
    {
        this.source = source;
    }

    /// <summary>The device served.</summary>
    public CameraDevice Source => source;

    /// <inheritdoc />
    public bool IsFrontFacing => source.IsFrontFacing;

    /// <inheritdoc />
    public bool IsRunning => texture is { IsPlaying: true };

    /// <inheritdoc />
    public void SetPreviewResolution(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    /// <inheritdoc />
    public void StartPreview(Action<Texture2D> onStart, Action<long> onFrame, int rotation)
    {
        StopPreview();
        this.onStart = onStart;
        this.onFrame = onFrame;
        started = false;
        texture = new WebCamTexture(source.Name, width, height, 30);
        MonoManager.OnUpdate += TakeFrame;
        texture.Play();
    }

    /// <inheritdoc />
    public void StopPreview()
    {
        if (texture == null) return;
        MonoManager.OnUpdate -= TakeFrame;
        texture.Dispose();
        texture = null;
    }

    private void TakeFrame()
    {
        if (texture == null || !texture.Update() || texture.Texture is not { } picture) return;
        if (!started)
        {
            started = true;
            onStart?.Invoke(picture);
        }
        onFrame?.Invoke(System.Diagnostics.Stopwatch.GetTimestamp());
    }
}
