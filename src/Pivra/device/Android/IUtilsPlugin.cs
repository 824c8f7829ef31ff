namespace Pivra.Device.Android;

/// <summary>The maker's com.vetu.utils.Utils class (static methods, the host activity first) and the native library "utils".</summary>
public interface IUtilsPlugin
{
    /// <summary>install: starts installing the package at an absolute path.</summary>
    void Install(IAndroidActivity activity, string path);

    /// <summary>scanPhotoLibrary: makes a newly written media file show up in the gallery.</summary>
    void ScanPhotoLibrary(IAndroidActivity activity, string path);

    /// <summary>openPhotoLibrary: opens the gallery.</summary>
    void OpenPhotoLibrary(IAndroidActivity activity);

    /// <summary>saveTexture: saves the picture last given to <see cref="SetPixels"/>.</summary>
    void SaveTexture(IAndroidActivity activity);

    /// <summary>
    /// Native entry setPixels: the address of the first pixel byte, the byte count, width and height in pixels.
    /// The library keeps a copy of the pixels for <see cref="SaveTexture"/>.
    /// </summary>
    void SetPixels(nint firstByte, int length, int width, int height);
}
