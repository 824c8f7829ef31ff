using System.Collections;
using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Rendering;
using Pivra.Engine.UI;

namespace Pivra.Capture;

/// <summary>
/// The phone's camera source: the native camera plug-in. It opens only a device facing the way asked for; with
/// no device list, or none facing that way, the start ends without a camera.
/// </summary>
public sealed class NativeCam : BaseCam
{
    /// <summary>The preview size asked of the device (width × height).</summary>
    public const int PreviewWidth = 1080, PreviewHeight = 1920;

    private readonly INativeCameraPlugin? plugin;
    private readonly BoundImages images;
    private FrameTask? playTask;
    private INativeCameraDevice? device;
    private Texture2D? preview;

    /// <summary>A source over the given plug-in (null: no plug-in, so no device list).</summary>
    public NativeCam(INativeCameraPlugin? plugin)
    {
        this.plugin = plugin;
        images = new BoundImages(SetImage);
    }

    /// <summary>The bound image elements, in binding order.</summary>
    public IReadOnlyList<RawImage> Images => images;

    /// <inheritdoc />
    public override byte[] Pixels32 => Pixels.ToArray();

    /// <inheritdoc />
    public override ReadOnlySpan<byte> Pixels => preview is { IsDisposed: false } p ? p.Pixels : [];

    /// <inheritdoc />
    public override int Width => preview?.Width ?? 0;

    /// <inheritdoc />
    public override int Height => preview?.Height ?? 0;

    /// <inheritdoc />
    public override bool HasDevice =>
        preview is { IsDisposed: false } p && p.Width > 0 && p.Height > 0 && !p.Pixels.IsEmpty && device is { IsRunning: true };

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
        device?.StopPreview();
        device = null;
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
        var devices = plugin?.GetDevices();
        if (devices == null) yield break;
        var chosen = devices.FirstOrDefault(d => d.IsFrontFacing == front);
        if (chosen == null) yield break;
        device = chosen;
        device.SetPreviewResolution(PreviewWidth, PreviewHeight);
        device.StartPreview(texture =>
        {
            preview = texture;
            SetImage();
        }, _ => { }, 0);
    }

    private void SetImage()
    {
        if (preview is not { IsDisposed: false } p || device is not { IsRunning: true }) return;
        if (p.Height < 0 || p.Width < 0 || p.Pixels.IsEmpty) return;
        images.Show(p, (float)p.Width / p.Height);
    }
}
