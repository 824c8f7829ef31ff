namespace Pivra.Tests.EndToEnd;

/// <summary>Pictures of two people made from the system's sample photos: the astronaut and Messi.</summary>
internal static class TwoPeople
{
    private const string Astronaut = "/usr/lib/python3/dist-packages/skimage/data/astronaut.png";
    private const string Messi = "/usr/share/doc/opencv-doc/examples/data/messi5.jpg";

    /// <summary>The two side by side in the detector's 360 x 640 frame: the astronaut on the left, Messi on the right.</summary>
    public const string SideBySide = "[0]crop=300:512:40:0,scale=180:-2,pad=180:640:0:(oh-ih)/2[a];[1]crop=300:342:130:0,scale=180:-2,pad=180:640:0:(oh-ih)/2[b];[a][b]hstack";

    /// <summary>Writes the picture the filter graph makes of the astronaut (input 0) and Messi (input 1).</summary>
    public static void Compose(string graph, string file) => Ffmpeg.Run("-i", Astronaut, "-i", Messi, "-filter_complex", graph, file);
}
