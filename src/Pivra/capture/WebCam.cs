using System.Collections;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Media;
using Pivra.Engine.Rendering;
using Pivra.Engine.UI;

namespace Pivra.Capture;

/// <summary>
/// The desktop's camera source: the engine's webcam texture (a V4L2 webcam, or a video or still image given as a
/// camera). The texture takes the newest decoded frame once a frame, before routines run.
/// </summary>
public sealed class WebCam : BaseCam
{
    /// <summary>The size and rate asked of the device (width × height, frames a second).</summary>
    public const int RequestedWidth = 1080, RequestedHeight = 1920, RequestedFps = 30;

    private readonly BoundImages images;
    private FrameTask? playTask;
    private WebCamTexture? texture;

    /// <summary>A source over the engine's webcam texture; nothing opens until <see cref="Start"/>.</summary>
    public WebCam()
    {
        images = new BoundImages(SetImage);
    }

    /// <summary>The engine's webcam texture in use, or null while stopped.</summary>
    public WebCamTexture? Texture => texture;

    /// <summary>The bound image elements, in binding order.</summary>
    public IReadOnlyList<RawImage> Images => images;

    /// <inheritdoc />
    public override byte[] Pixels32 => texture?.GetPixels32() ?? [];

    /// <inheritdoc />
    public override ReadOnlySpan<byte> Pixels => texture == null ? [] : texture.Pixels;

    /// <inheritdoc />
    public override int Width => texture?.Width ?? 0;

    /// <inheritdoc />
    public override int Height => texture?.Height ?? 0;

    /// <inheritdoc />
    public override bool HasDevice => IsReady(requirePositive: true);

    /// <inheritdoc />
    public override void Start(bool front)
    {
        if (playTask != null) return;
        playTask = MonoManager.Call(Play(front));
    }

    /// <inheritdoc />
    public override void Stop()
    {
        playTask?.Stop();
        playTask = null;
        if (texture == null) return;
        MonoManager.OnUpdate -= TakeFrame;
        // The frame texture goes with the camera; a new start makes a new one.
        texture.Dispose();
        texture = null;
    }

    /// <inheritdoc />
    public override void AddImage(RawImage image) => images.Add(image);

    /// <inheritdoc />
    public override void RemoveImage(RawImage image) => images.Remove(image);

    private IEnumerator Play(bool front)
    {
        if (!PermissionTool.HasCamera)
        {
            PermissionTool.RequestCamera();
            while (!PermissionTool.HasCamera) yield return null;
        }
        if (WebCamTexture.Devices.Count == 0)
        {
            // Otherwise the camera screen stays dark with nothing in the log to say why.
            Engine.Diagnostics.Log.Warning("No camera device: the camera starts once one appears (pivra camera --list shows them; --camera plays a video or picture file).");
            while (WebCamTexture.Devices.Count == 0) yield return null;
        }
        var devices = WebCamTexture.Devices;
        var device = devices.FirstOrDefault(d => d.IsFrontFacing == front) ?? devices[0];
        texture = new WebCamTexture(device.Name, RequestedWidth, RequestedHeight, RequestedFps);
        MonoManager.OnUpdate += TakeFrame;
        texture.Play();
        while (texture == null || !texture.IsPlaying) yield return null;
        while (!(texture.Width > 0 && texture.Height > 0 && !texture.Pixels.IsEmpty)) yield return null;
        SetImage();
    }

    private void TakeFrame() => texture?.Update();

    private bool IsReady(bool requirePositive) =>
        texture is { IsPlaying: true } t
        && (requirePositive ? t.Width > 0 && t.Height > 0 : t.Width >= 0 && t.Height >= 0)
        && !t.Pixels.IsEmpty;

    private void SetImage()
    {
        if (!IsReady(requirePositive: false) || texture!.Texture is not { } picture) return;
        int angle = texture.VideoRotationAngle;
        foreach (var image in images)
        {
            var material = new Material(Shader.CameraPreviewName);
            material.SetFloat("_Rotation", angle * 3.1415927f / 180);
            material.SetFloat("_Scale", texture.VideoVerticallyMirrored ? -1 : 1);
            image.Material = material;
        }
        images.Show(picture, angle is 90 or 270 ? (float)picture.Height / picture.Width : (float)picture.Width / picture.Height);
    }
}
