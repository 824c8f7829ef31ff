/*
 * Inspects the vertices and commands that a canvas produces, covering draw order, visibility,
 * clipping and partial fills. Each test adds images under one shared canvas through Add, then
 * calls Draw, which builds a new list from the current scene. Changes made between two Draw calls
 * therefore show up in the second.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.UI;

/// <summary>What a canvas would draw, checked on the draw list (no GPU needed).</summary>
public sealed class CanvasDrawingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public CanvasDrawingTests() => canvas = host.Scene.Create("Canvas").AddComponent<Canvas>();

    public void Dispose() => host.Dispose();

    private Image Add(string name, SceneObject parent, Color color)
    {
        var obj = host.Scene.Create(name, parent);
        // Each image fills its parent, so the images overlap and only their colour tells them
        // apart.
        obj.Transform.StretchToParent();
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private DrawList Draw()
    {
        var list = new DrawList();
        CanvasRenderer.Build(canvas, -1, list);
        return list;
    }

    /// <summary>
    /// A plain image is one quad of four vertices, so every fourth vertex stands for one image. The
    /// tests use its red byte as an identifier.
    /// </summary>
    private static List<byte> RedOfEachQuad(DrawList list) => list.Vertices.Where((_, i) => i % 4 == 0).Select(v => v.R).ToList();

    [Fact]
    public void GraphicsDrawInTreeOrderAndALowerRenderQueueGoesFirst()
    {
        var a = Add("a", canvas.SceneObject, Color.FromBytes(1, 0, 0));
        var b = Add("b", a.SceneObject, Color.FromBytes(2, 0, 0));
        Add("c", canvas.SceneObject, Color.FromBytes(3, 0, 0));
        Assert.Equal([1, 2, 3], RedOfEachQuad(Draw()));

        b.SceneObject.SetAsFirstSibling();
        // The higher queue moves a behind b and c, even though a is b's parent. The other two keep
        // their tree order, which gives 2, 3, 1.
        a.Material = new Material(Shader.UIDefault) { RenderQueue = 4000 };
        Assert.Equal([2, 3, 1], RedOfEachQuad(Draw()));
    }

    [Fact]
    public void InactiveObjectsDisabledGraphicsAndClearColoursDrawNothing()
    {
        // One image for each reason to be skipped: inactive object, disabled component, fully
        // transparent colour.
        Add("hidden", canvas.SceneObject, Color.Red).SceneObject.SetActive(false);
        Add("off", canvas.SceneObject, Color.Red).Enabled = false;
        Add("clear", canvas.SceneObject, Color.Clear);
        Assert.Empty(Draw().Vertices);
    }

    [Fact]
    public void AMaskClipsItsDescendantsToItsRectangleInScreenPixels()
    {
        var view = host.Scene.Create("view", canvas.SceneObject);
        // Anchors and pivot at zero put the view's lower-left corner on that of the canvas.
        view.Transform.AnchorMin = view.Transform.AnchorMax = Vector2.Zero;
        view.Transform.Pivot = Vector2.Zero;
        view.Transform.SizeDelta = new Vector2(400, 200);
        view.AddComponent<RectMask>();
        Add("inside", view, Color.White);
        Add("outside", canvas.SceneObject, Color.White);

        var commands = Draw().Commands;
        // A different clip needs a separate command, so the masked and the unmasked image cannot
        // share one. On the 960-pixel-high screen, with y pointing down, a 100-pixel strip at the
        // bottom starts at 860.
        Assert.Equal(2, commands.Count);
        // 400 x 200 units at the canvas's lower-left corner: 200 x 100 pixels at the screen's bottom-left.
        Assert.Equal(new Rect(0, 860, 200, 100), commands[0].Clip);
        Assert.Null(commands[1].Clip);
    }

    [Fact]
    public void AFilledImageDrawsItsShareOfTheRectangle()
    {
        var image = Add("bar", canvas.SceneObject, Color.White);
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        // The full width is 540 pixels and a quarter is 135, measured from the left edge. The
        // positions are in pixels, not canvas units.
        var xs = Draw().Vertices.Select(v => v.Position.X).ToList();
        Assert.Equal(0, xs.Min(), 2);
        Assert.Equal(540 * 0.25f, xs.Max(), 2);
    }
}
