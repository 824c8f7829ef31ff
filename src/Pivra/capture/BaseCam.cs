using Pivra.Engine.UI;

namespace Pivra.Capture;

/// <summary>
/// A camera source: starts the front or back camera, stops it, shows its live picture in any number of image
/// elements and hands out the current frame. Main thread only.
/// </summary>
public abstract class BaseCam
{
    /// <summary>Opens the front-facing (true) or back-facing (false) camera; ignored while a start is held.</summary>
    public abstract void Start(bool front);

    /// <summary>Stops the camera and forgets the start.</summary>
    public abstract void Stop();

    /// <summary>Binds an element (once) and rebinds all bound elements.</summary>
    public abstract void AddImage(RawImage image);

    /// <summary>Unbinds an element and rebinds the rest.</summary>
    public abstract void RemoveImage(RawImage image);

    /// <summary>The current frame as RGBA bytes (4 a pixel, <see cref="Width"/> × <see cref="Height"/> pixels, top row first); empty without a picture.</summary>
    public abstract byte[] Pixels32 { get; }

    /// <summary>The current frame without a copy (the same bytes as <see cref="Pixels32"/>), valid until the next frame's take; empty without a picture.</summary>
    public abstract ReadOnlySpan<byte> Pixels { get; }

    /// <summary>Width of the current frame; 0 without a picture.</summary>
    public abstract int Width { get; }

    /// <summary>Height of the current frame; 0 without a picture.</summary>
    public abstract int Height { get; }

    /// <summary>True while a camera runs and delivers frames of a positive size with pixel data.</summary>
    public abstract bool HasDevice { get; }
}
