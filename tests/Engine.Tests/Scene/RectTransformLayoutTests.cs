/*
 * Checks where rectangles end up in the world from their anchors, pivot, position, size, rotation
 * and scale, and how a canvas fits its reference size to the screen. Most tests build a small
 * parent and child tree, set the transform's properties and read WorldRect or WorldMatrix straight
 * away, without stepping the host. World y points up, and a root rectangle has its lower-left
 * corner at the origin. The comparers at the end allow for rounding.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.Scene;

public sealed class RectTransformLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // Parent: a 200 x 100 root rectangle whose lower-left corner is the world origin.
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 50, 20, 0, 1], [75, 40, 50, 20] },
        { "stretched", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 1], [0, 0, 200, 100] },
        { "stretched with margins", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10, 0, 1], [10, 5, 180, 90] },
        { "top-left corner", [0, 1, 0, 1, 0, 1, 10, -5, 30, 20, 0, 1], [10, 75, 30, 20] },
        { "bottom-right corner", [1, 0, 1, 0, 1, 0, -10, 10, 40, 30, 0, 1], [150, 10, 40, 30] },
        { "horizontal stretch, bottom pivot", [0, 0.5f, 1, 0.5f, 0.5f, 0, 0, 10, -40, 20, 0, 1], [20, 60, 160, 20] },
        { "scaled about a corner pivot", [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 10, 10, 0, 2], [100, 50, 20, 20] },
        { "quarter turn about the centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 40, 20, 90, 1], [90, 30, 20, 40] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WorldRectFollowsAnchorsPivotPositionSizeRotationAndScale(string name, float[] t, float[] expected)
    {
        var parent = host.Scene.Create("parent");
        parent.Transform.SizeDelta = new Vector2(200, 100);
        parent.Transform.Pivot = new Vector2(0.3f, 0.7f); // the parent's own pivot must not move its children
        var child = host.Scene.Create(name, parent).Transform;
        // The row t holds, in order, the lower anchor, upper anchor, pivot, anchored position,
        // size delta, angle in degrees and scale. For the top-left case the anchor is at (0, 100),
        // and moving by (10, -5) puts the pivot at (10, 95). The pivot is the rectangle's top-left
        // corner and it is 20 high, so its lower edge is at 75.
        child.AnchorMin = new Vector2(t[0], t[1]);
        child.AnchorMax = new Vector2(t[2], t[3]);
        child.Pivot = new Vector2(t[4], t[5]);
        child.AnchoredPosition = new Vector2(t[6], t[7]);
        // The size delta is added to the span between the anchors. Stretched with margins gives
        // 200 - 20 = 180 by 100 - 10 = 90, and the centred pivot splits the margins evenly into 10
        // and 5.
        child.SizeDelta = new Vector2(t[8], t[9]);
        child.LocalEulerAngles = new Vector3(0, 0, t[10]);
        child.LocalScale = new Vector3(t[11], t[11], 1);

        // For a turned rectangle this is the upright box around it: 40 by 20 turned a quarter
        // about (100, 50) becomes 20 by 40, starting at (90, 30).
        var r = child.WorldRect;
        Assert.Equal(expected, [r.X, r.Y, r.Width, r.Height], new FloatTolerance(1e-3f));
    }

    [Fact]
    public void NestedStretchedRectanglesShareTheirParentsSpace()
    {
        var root = host.Scene.Create("root");
        root.Transform.SizeDelta = new Vector2(400, 300);
        var middle = host.Scene.Create("middle", root).Transform;
        // The middle rectangle is the right half of the root, from x 200 to 400 and over the full
        // height of 300.
        middle.AnchorMin = new Vector2(0.5f, 0);
        middle.AnchorMax = Vector2.One;
        middle.SizeDelta = Vector2.Zero;
        var leaf = host.Scene.Create("leaf", middle.SceneObject).Transform;
        leaf.StretchToParent();
        // Taking 20 off both sizes leaves a margin of 10 on each side, so the leaf starts at 200 +
        // 10 = 210 and is 180 by 280.
        leaf.SizeDelta = new Vector2(-20, -20);

        Assert.Equal(new Rect(210, 10, 180, 280), leaf.WorldRect);
        Assert.True(leaf.ContainsWorldPoint(new Vector2(300, 150)));
        // This point is inside the root but left of the middle rectangle, so it is outside the
        // leaf.
        Assert.False(leaf.ContainsWorldPoint(new Vector2(100, 150)));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]    // centred child: local position is the anchored position
    [InlineData(0f, 1f, 0f, 1f)]            // anchored at the top-left corner, pivot there too
    [InlineData(0f, 0f, 1f, 1f)]            // stretched
    public void LocalPositionIsThePivotFromTheParentsPivotWhateverTheAnchors(float minX, float minY, float maxX, float maxY)
    {
        var parent = host.Scene.Create("parent");
        parent.Transform.SizeDelta = new Vector2(200, 100);
        parent.Transform.Pivot = new Vector2(0.3f, 0.7f);
        var child = host.Scene.Create("child", parent).Transform;
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        // The pivot takes the lower anchor's values, so the rows vary the child's pivot along with
        // its anchors.
        child.Pivot = new Vector2(minX, minY);
        child.SizeDelta = new Vector2(10, 10);

        child.LocalPosition = new Vector3(25, -15, 3);

        // The parent's pivot sits at (60, 70) of its rectangle; the child's pivot 25 right of it and 15 below.
        var pivotInWorld = Vector2.Transform(Vector2.Zero, child.WorldMatrix);
        // The origin of the child's own space is its pivot, so transforming zero gives the pivot's
        // place in the world: 60 + 25 = 85 and 70 - 15 = 55 for each row.
        Assert.Equal(new Vector2(85, 55), pivotInWorld, new Vector2Tolerance(1e-3f));
        Assert.Equal(new Vector2(25, -15), new Vector2(child.LocalPosition.X, child.LocalPosition.Y), new Vector2Tolerance(1e-3f));
        // Depth plays no part in the anchor layout and has to come back exactly as set.
        Assert.Equal(3, child.LocalPosition.Z);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 0.5f, 1f, 1080, 1920)]
    [InlineData(1080, 960, 0f, 1f, 1080, 960)]
    [InlineData(1080, 960, 1f, 0.5f, 2160, 1920)]
    public void CanvasScalesTheReferenceResolutionIntoTheScreen(int w, int h, float match, float scale, float width, float height)
    {
        // The reference is 1080 by 1920. A match of 0 takes the scale from the width and 1 from
        // the height: a 1080 by 960 screen at match 1 scales by 960 / 1920 = 0.5, and the canvas
        // measures 1080 / 0.5 = 2160 by 1920 in its own units. In the rows with 0.5 both ratios
        // are equal, so they do not show how the two are blended.
        host.SetScreenSize(w, h);
        var canvas = host.Scene.Create("Canvas").AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = match;
        // No frame is stepped here, so the canvas is told to work out its scale and size from the
        // new settings.
        canvas.Refresh();

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(width, height), canvas.Transform.Size, new Vector2Tolerance(0.5f));
        // The world rectangle is in canvas units, not screen pixels, and starts at the origin
        // whatever the scale.
        Assert.Equal(new Rect(0, 0, width, height), canvas.Transform.WorldRect, new RectTolerance(0.5f));
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Two values within the tolerance count as equal and so must share a hash code. A constant
        /// is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    private sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// The tolerance limits the distance between the points, not each axis by itself.
        /// </summary>
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;
        public int GetHashCode(Vector2 obj) => 0;
    }

    private sealed class RectTolerance(float tolerance) : IEqualityComparer<Rect>
    {
        /// <summary>
        /// Position and size are compared number by number, so each of the four may be off by the
        /// full tolerance.
        /// </summary>
        public bool Equals(Rect x, Rect y) =>
            MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance
            && MathF.Abs(x.Width - y.Width) <= tolerance && MathF.Abs(x.Height - y.Height) <= tolerance;
        public int GetHashCode(Rect obj) => 0;
    }
}
