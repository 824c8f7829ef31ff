using Pivra.Engine.Rendering;
using Pivra.Engine.UI;

namespace Pivra.Capture;

/// <summary>How every capture part shows its picture in a bound image element.</summary>
internal static class PictureBinding
{
    /// <summary>Shows the texture in the element, whose fitter (added if missing) keeps its width at the given ratio to its height.</summary>
    public static void Show(RawImage image, Texture texture, float widthOverHeight)
    {
        image.Texture = texture;
        var fitter = image.GetComponent<AspectRatioFitter>() ?? image.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.Mode = AspectMode.HeightControlsWidth;
        fitter.AspectRatio = widthOverHeight;
    }
}
