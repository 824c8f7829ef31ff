using System.Diagnostics;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Rendering;

namespace Pivra.Engine.Media;

/// <summary>
/// The live picture of one camera device, opened by name with a requested size and frame rate. FFmpeg decodes
/// on a reader thread into a double buffer; <see cref="Update"/>, called once a frame on the main thread, takes
/// only the newest frame. Every failure (no such device, no FFmpeg, a file that is neither video nor image, a
/// device gone while playing) gives one log line and leaves <see cref="IsPlaying"/> false; <see cref="Stop"/>
/// always ends the FFmpeg process. The picture is shown through <see cref="Texture"/>. Main thread only.
/// </summary>
public sealed class WebCamTexture : IDisposable
{
    private CameraReader? reader;
    private long taken;

    /// <summary>Makes a texture for the named device; nothing is opened before <see cref="Play"/>.</summary>
    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFrameRate)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(requestedWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(requestedHeight);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(requestedFrameRate);
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFrameRate = requestedFrameRate;
    }

    /// <summary>The cameras that can be opened (see <see cref="CameraDevices"/>).</summary>
    public static IReadOnlyList<CameraDevice> Devices => CameraDevices.List();

    /// <summary>The name of the device this texture opens.</summary>
    public string DeviceName { get; }

    /// <summary>The width asked for; the device may give another.</summary>
    public int RequestedWidth { get; }

    /// <summary>The height asked for; the device may give another.</summary>
    public int RequestedHeight { get; }

    /// <summary>The frame rate asked for (video files keep their own).</summary>
    public int RequestedFrameRate { get; }

    /// <summary>The device found at <see cref="Play"/>, or null before or when there was none.</summary>
    public CameraDevice? Device { get; private set; }

    /// <summary>True from a successful <see cref="Play"/> until <see cref="Stop"/> or a failure of the device.</summary>
    public bool IsPlaying => reader is { Failed: false };

    /// <summary>The picture, made with the first frame (null before); each new frame is copied into it and applied.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Width of the current frame in pixels; 0 until the first frame arrived.</summary>
    public int Width => Texture?.Width ?? 0;

    /// <summary>Height of the current frame in pixels; 0 until the first frame arrived.</summary>
    public int Height => Texture?.Height ?? 0;

    /// <summary>Degrees clockwise the picture must turn to stand upright.</summary>
    public int VideoRotationAngle => Device?.RotationAngle ?? 0;

    /// <summary>True when the picture arrives vertically mirrored.</summary>
    public bool VideoVerticallyMirrored => Device?.VerticallyMirrored ?? false;

    /// <summary>Frames taken by <see cref="Update"/> since the last <see cref="Play"/>.</summary>
    public long FramesTaken { get; private set; }

    /// <summary>Stopwatch ticks from the reader's hand-over of the current frame to its take by <see cref="Update"/>.</summary>
    public long LastFrameDelayTicks { get; private set; }

    /// <summary>The FFmpeg process id while one runs, else null.</summary>
    public int? ProcessId => reader?.ProcessId;

    /// <summary>Opens the device and starts delivering frames; does nothing while playing.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        ReleaseReader();
        Device = CameraDevices.Find(DeviceName);
        if (Device == null)
        {
            Log.Error($"camera \"{DeviceName}\" could not be opened: no such device");
            return;
        }
        try
        {
            reader = CameraReader.Open(Device, RequestedWidth, RequestedHeight, RequestedFrameRate);
            taken = 0;
            FramesTaken = 0;
        }
        catch (MediaException e)
        {
            Log.Error($"camera \"{DeviceName}\" could not be opened: {e.Message}");
        }
    }

    /// <summary>Stops the device and ends its FFmpeg process; the last frame stays readable.</summary>
    public void Stop() => ReleaseReader();

    /// <summary>
    /// Takes the newest decoded frame, if one arrived since the last call; returns whether the picture changed.
    /// Call once a frame on the main thread. A failed device is released here.
    /// </summary>
    public bool Update()
    {
        if (reader == null) return false;
        if (reader.Failed)
        {
            ReleaseReader();
            return false;
        }
        int width = reader.Width, height = reader.Height;
        if (width <= 0 || height <= 0 || reader.Frames.Published == taken) return false;
        if (Texture == null || Texture.IsDisposed) Texture = new Texture2D(width, height);
        else if (Texture.Width != width || Texture.Height != height) Texture.Resize(width, height);
        if (reader.Frames.TakeNewest(ref taken, Texture.Pixels) is not { } stamp) return false;
        Texture.Apply();
        LastFrameDelayTicks = Stopwatch.GetTimestamp() - stamp;
        FramesTaken++;
        return true;
    }

    /// <summary>A copy of the current frame as RGBA bytes (4 per pixel, top row first); empty before the first frame.</summary>
    public byte[] GetPixels32() => FramesTaken == 0 || Texture == null ? [] : Texture.Pixels.ToArray();

    /// <summary>The current frame without copying (valid until the next <see cref="Update"/>); empty before the first frame.</summary>
    public ReadOnlySpan<byte> Pixels => FramesTaken == 0 || Texture == null ? [] : Texture.Pixels;

    /// <summary>Stops the device and frees the picture.</summary>
    public void Dispose()
    {
        ReleaseReader();
        Texture?.Dispose();
        Texture = null;
    }

    private void ReleaseReader()
    {
        reader?.Dispose();
        reader = null;
    }
}
