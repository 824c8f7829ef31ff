/*
 * Checks which point of a picture a material shows at a given point of its quad. The camera
 * preview shader turns and mirrors the picture by _Rotation and _Scale, while the default UI
 * shader leaves points as they are. Render queues and unknown shader names are covered as well.
 */
using System.Numerics;
using Pivra.Engine.Rendering;

namespace Pivra.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    // Which picture point (0..1 from the top-left) shows at the quad's top-left and top-right corners.
    [Theory]
    [InlineData(0f, 1f, 1f, 0, 0, 1, 0)]
    [InlineData(90f, 1f, 1f, 0, 1, 0, 0)]
    [InlineData(180f, 1f, 1f, 1, 1, 0, 1)]
    [InlineData(270f, 1f, 1f, 1, 0, 1, 1)]
    [InlineData(-90f, 1f, 1f, 1, 0, 1, 1)]
    [InlineData(0f, -1f, 1f, 1, 0, 0, 0)]
    [InlineData(90f, -1f, 1f, 0, 0, 0, 1)]
    [InlineData(0f, 1f, -1f, 0, 1, 1, 1)]
    public void CameraPreviewTurnsClockwiseThenMirrors(float rotation, float sx, float sy, float tlx, float tly, float trx, float try_)
    {
        var m = new Material(Shader.CameraPreviewName);
        // The shader takes radians. At 90 degrees the quad's top left shows (0, 1), the picture's
        // bottom left, as a clockwise quarter turn brings it there.
        m.SetFloat("_Rotation", rotation * 3.1415927f / 180);
        m.SetVector("_Scale", new Vector4(sx, sy, 1, 1));
        Assert.Equal(new Vector2(tlx, tly), m.MapQuadPoint(Vector2.Zero));
        Assert.Equal(new Vector2(trx, try_), m.MapQuadPoint(new Vector2(1, 0)));
    }

    [Fact]
    public void AFloatScaleMirrorsVerticallyAndTheDefaultShaderMapsNothing()
    {
        var preview = new Material(Shader.CameraPreviewName);
        // A single number in place of a vector flips only y: (0, 0) becomes (0, 1).
        preview.SetFloat("_Scale", -1);
        Assert.Equal(new Vector2(0, 1), preview.MapQuadPoint(Vector2.Zero));

        var ui = new Material(Shader.UIDefaultName) { RenderQueue = 2000 };
        // Set on purpose, to show that this shader pays no heed to it.
        ui.SetFloat("_Rotation", MathF.PI / 2);
        Assert.Equal(new Vector2(0.25f, 0.75f), ui.MapQuadPoint(new Vector2(0.25f, 0.75f)));
        Assert.Equal(2000, ui.RenderQueue);
        Assert.Equal(3000, new Material(Shader.UIDefault).RenderQueue);
        Assert.Contains("Custom/Missing", Assert.Throws<KeyNotFoundException>(() => new Material("Custom/Missing")).Message);
    }
}
