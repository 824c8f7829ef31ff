using Pivra.Core;

namespace Pivra.UI;

/// <summary>
/// What the screens' gallery buttons do: open the gallery, or, where nothing can show it (a desktop without an opener),
/// say in a toast which folder holds the recordings.
/// </summary>
public static class GalleryButton
{
    /// <summary>Seconds the folder's toast stays up.</summary>
    public const float ToastSeconds = 4;

    /// <summary>The toast's text: the recordings are in the folder.</summary>
    public static string FolderText(string folder) => "录像保存在\n" + folder;

    /// <summary>Opens the gallery, or shows its folder in a toast.</summary>
    public static void Press()
    {
        if (Context.Utils.OpenPhotoLibrary() is { } folder) Context.Toast.Show(FolderText(folder), ToastSeconds);
    }
}
