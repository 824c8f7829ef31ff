using System.Numerics;
using Pivra.Tv;

namespace Pivra.Tests.Capture;

/// <summary>Photo-like camera frames of QR codes drawn as the TV draws them, written to PNG files in a folder of their own.</summary>
internal sealed class CodePhotos : IDisposable
{
    private static readonly Lazy<Picture> background = new(() => Picture.Load(PhotoFrame.Background));

    public string Folder { get; } = Directory.CreateTempSubdirectory("pivra-qr-").FullName;

    /// <summary>A drawn code of the text, as the TV's window draws it.</summary>
    public static Picture Code(string text)
    {
        using var texture = QrTexture.Create(text);
        return new Picture(texture.Width, texture.Height, texture.Pixels.ToArray());
    }

    /// <summary>A photo-like frame of a subject: by default the code a third of the frame wide, a little off-centre, turned 6 degrees.</summary>
    public static Picture Photo(Picture subject, int width = 1080, int height = 1920, PhotoFrame.Shot? shot = null) =>
        PhotoFrame.Take(subject, background.Value, width, height, shot ?? new PhotoFrame.Shot(width / 3f, new Vector2(0.47f, 0.54f)));

    /// <summary>Writes a photo-like frame of the text's code and returns the file.</summary>
    public string Save(string name, string text, int width = 1080, int height = 1920)
    {
        var file = Path.Combine(Folder, name + ".png");
        Photo(Code(text), width, height).Save(file);
        return file;
    }

    public void Dispose() => Directory.Delete(Folder, true);
}
