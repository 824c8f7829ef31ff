using System.Collections;
using Pivra.Engine.Rendering;
using Pivra.Engine.UI;

namespace Pivra.Capture;

/// <summary>
/// The image elements a capture part shows its picture in, in binding order, each element once. Binding or
/// unbinding an element runs the owner's show again, so the elements follow at once.
/// </summary>
internal sealed class BoundImages(Action show) : IReadOnlyList<RawImage>
{
    private readonly List<RawImage> images = [];

    /// <inheritdoc />
    public int Count => images.Count;

    /// <inheritdoc />
    public RawImage this[int index] => images[index];

    /// <summary>Binds the element (one already bound keeps its place) and shows again.</summary>
    public void Add(RawImage image)
    {
        if (!images.Contains(image)) images.Add(image);
        show();
    }

    /// <summary>Unbinds the element (one not bound is ignored) and shows again.</summary>
    public void Remove(RawImage image)
    {
        images.Remove(image);
        show();
    }

    /// <summary>Shows the texture in every element, whose fitter (added if missing) keeps its width at the given ratio to its height.</summary>
    public void Show(Texture texture, float widthOverHeight)
    {
        foreach (var image in images)
        {
            image.Texture = texture;
            var fitter = image.GetComponent<AspectRatioFitter>() ?? image.SceneObject.AddComponent<AspectRatioFitter>();
            fitter.Mode = AspectMode.HeightControlsWidth;
            fitter.AspectRatio = widthOverHeight;
        }
    }

    /// <inheritdoc />
    public IEnumerator<RawImage> GetEnumerator() => images.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
