/*
 * Checks how a fitter resizes a child from its parent's size or from one of its own sides. Each
 * case builds a parent and a 50 x 30 child, steps the host once and reads the resulting rectangle.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.UI;

public sealed class AspectRatioFitterTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The ratio is width over height. In a 400 x 200 parent with ratio 0.5, fitting keeps the
    /// height and gives 100 x 200, while enveloping keeps the width and gives 400 x 800. The last
    /// two modes ignore the parent: 50 / 2 = 25 and 30 * 2 = 60.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 0.5f, 400, 200, 100, 200)]
    [InlineData(AspectMode.FitInParent, 4f, 400, 200, 400, 100)]
    [InlineData(AspectMode.EnvelopeParent, 0.5f, 400, 200, 400, 800)]
    [InlineData(AspectMode.EnvelopeParent, 4f, 400, 200, 800, 200)]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 400, 200, 50, 25)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 400, 200, 60, 30)]
    public void SizesTheRectangleByTheMode(AspectMode mode, float ratio, float parentW, float parentH, float w, float h)
    {
        var parent = host.Scene.Create("parent");
        parent.Transform.SizeDelta = new Vector2(parentW, parentH);
        var child = host.Scene.Create("child", parent);
        child.Transform.SizeDelta = new Vector2(50, 30);
        var fitter = child.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.Mode = mode;
        host.Step();

        Assert.Equal(new Vector2(w, h), child.Transform.Size);
        // Only the two parent-driven modes are checked for centring, here at (200, 100).
        if (mode is AspectMode.FitInParent or AspectMode.EnvelopeParent)
            Assert.Equal(new Vector2(parentW / 2, parentH / 2), child.Transform.WorldRect.Center);
    }
}
