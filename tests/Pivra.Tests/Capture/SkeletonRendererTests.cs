/*
 * Checks how detected joints become dots, bones and a hat on the overlay. Each test sets the
 * number of people and their joints on the rig, runs a frame, and reads the drawings in the
 * renderer's SkeletonList. Joints are given in pixels of a 360 x 640 frame and come out as
 * positions measured from the centre of the root. Drawings no longer needed move to the Pool and
 * are taken from there again, so several tests run frames in sequence and compare object identity.
 */
using System.Numerics;
using Pivra.Capture;
using Pivra.Pose;

namespace Pivra.Tests.Capture;

[Collection(MainThreadCollection.Name)]
public sealed class SkeletonRendererTests : IDisposable
{
    private readonly OverlayRig rig = new();

    public void Dispose() => rig.Dispose();

    private Vector2 RootSize => rig.Renderer.root!.Size;

    /// <summary>
    /// The share is x / 360 - 0.5 and y / 640 - 0.5. For (90, 480) that is -0.25 and 0.25, so on
    /// the 1080 wide root x becomes -270.
    /// </summary>
    [Theory]
    [InlineData(180, 320, 0, 0)]
    [InlineData(0, 0, -0.5f, -0.5f)]
    [InlineData(360, 640, 0.5f, 0.5f)]
    [InlineData(90, 480, -0.25f, 0.25f)]
    public void A_joint_lands_at_its_share_of_the_root_from_the_centre(float x, float y, float shareX, float shareY)
    {
        rig.People = 1;
        rig.StandAll(0, x, y);
        rig.Frame();

        // StandAll puts the joints in one place, so any index would do here.
        var point = rig.Renderer.SkeletonList[0].pointList[7];
        Assert.Equal(1080, RootSize.X, 0.01f);
        Assert.Equal(new Vector3(shareX * RootSize.X, shareY * RootSize.Y, -1), point.LocalPosition);
    }

    /// <summary>
    /// The angle is the neck's turn away from straight up, counter-clockwise positive: a head to
    /// the right (60, 0) gives -90, and one up and to the right (60, 60) gives -45.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 0)]    // head straight above the shoulder centre (rows grow with local y)
    [InlineData(60, 0, -90)]
    [InlineData(0, -60, 180)]
    [InlineData(-60, 0, 90)]
    [InlineData(60, 60, -45)]
    public void The_hat_sits_one_and_a_half_necks_beyond_the_head_turned_along_the_neck(float dx, float dy, float rotation)
    {
        rig.People = 1;
        rig.StandAll(0, 180, 320);
        // Only the head moves; the shoulder centre, joint 1, stays at (180, 320), so dx and dy are
        // the neck itself.
        rig.Person(0).points[0] = new point { x = 180 + dx, y = 320 + dy, detect = 1 };
        rig.Frame();

        var drawing = rig.Renderer.SkeletonList[0];
        var head = drawing.pointList[0].LocalPosition;
        var v = head - drawing.pointList[1].LocalPosition;
        Assert.Equal(rotation, drawing.hat.transform.LocalEulerAngles.Z, 0.001f);
        var at = drawing.hat.transform.AnchoredPosition3D;
        // With dx = 60 the neck is 60 / 360 * 1080 = 180 units wide, so the hat sits 270 units
        // beyond the head.
        Assert.Equal(head.X + 1.5f * v.X, at.X, 0.01f);
        Assert.Equal(head.Y + 1.5f * v.Y, at.Y, 0.01f);
        Assert.Equal(new Vector3(-1, 1, 1), drawing.hat.transform.LocalScale);
    }

    [Fact]
    public void One_then_two_then_one_person_reuses_the_pooled_drawing_and_labels_the_second_player()
    {
        rig.People = 1;
        rig.StandAll(0, 100, 300);
        // The second person is placed already but not drawn while People is 1.
        rig.StandAll(1, 260, 300);
        rig.Frame();
        var first = Assert.Single(rig.Renderer.SkeletonList);
        int nodes = rig.Renderer.root!.SceneObject.Children.Count;

        rig.People = 2;
        rig.Frame();
        Assert.Equal(2, rig.Renderer.SkeletonList.Count);
        var second = rig.Renderer.SkeletonList[1];
        Assert.Same(first, rig.Renderer.SkeletonList[0]);
        Assert.True(second.hat.obj.ActiveSelf);
        // Each hat has two labels, one per player; the second drawing shows the second.
        Assert.Equal([false, true], second.hat.p.Select(p => p.ActiveSelf));
        // x = 260 is 80 pixels right of the centre, which is 240 units on the root.
        Assert.Equal(1080 * (260 - 180) / 360f, second.pointList[3].LocalPosition.X, 0.01f);
        int withTwo = rig.Renderer.root.SceneObject.Children.Count;
        Assert.True(withTwo > nodes);

        rig.People = 1;
        rig.Frame();
        Assert.Same(first, Assert.Single(rig.Renderer.SkeletonList));
        // The dropped drawing is kept in the pool with its objects inactive instead of being
        // destroyed.
        Assert.Same(second, Assert.Single(rig.Renderer.Pool));
        Assert.All(second.pointList, p => Assert.False(p.obj.ActiveSelf));
        Assert.False(second.hat.obj.ActiveSelf);

        rig.People = 2;
        rig.Frame();
        Assert.Same(second, rig.Renderer.SkeletonList[1]);
        Assert.Empty(rig.Renderer.Pool);
        // The same number of children as before: bringing the second person back created no new
        // nodes.
        Assert.Equal(withTwo, rig.Renderer.root.SceneObject.Children.Count);

        rig.People = 0;
        rig.Frame();
        Assert.Empty(rig.Renderer.SkeletonList);
        Assert.Equal([first, second], rig.Renderer.Pool);
        Assert.All(rig.Renderer.Pool, s => Assert.False(s.pointList[0].obj.ActiveSelf || s.lineList[0].obj.ActiveSelf || s.hat.obj.ActiveSelf));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    [InlineData(13)]
    public void A_joint_not_detected_hides_its_dot_and_every_bone_touching_it(int hidden)
    {
        rig.People = 1;
        rig.StandAll(0, 180, 320);
        rig.Person(0).points[hidden].detect = 0;
        rig.Frame();

        var drawing = rig.Renderer.SkeletonList[0];
        for (int j = 0; j < Skeleton.PointCount; j++) Assert.Equal(j != hidden, drawing.pointList[j].image.Enabled);
        for (int b = 0; b < Skeleton.Bones.Length; b++)
        {
            var (from, to) = Skeleton.Bones[b];
            // A bone needs both ends. Hiding joint 1 removes (0, 1), (1, 5) and (2, 1), while
            // hiding joint 13 removes just (12, 13).
            Assert.Equal(from != hidden && to != hidden, drawing.lineList[b].renderer.Enabled);
        }
    }

    [Fact]
    public void Bones_follow_the_table_and_run_between_their_dots()
    {
        rig.People = 1;
        // Every joint gets its own position, so a bone attached to the wrong dot would start in
        // the wrong place.
        for (int j = 0; j < skeleton.PointCount; j++) rig.Person(0).points[j] = new point { x = 20 * j, y = 30 * j, detect = 1 };
        rig.Frame();

        var drawing = rig.Renderer.SkeletonList[0];
        Assert.Equal(14, drawing.lineList.Count);
        Assert.Equal([(0, 1), (5, 6), (6, 7), (2, 3), (3, 4), (11, 12), (12, 13), (8, 9), (9, 10), (1, 5), (5, 11), (11, 8), (8, 2), (2, 1)], Skeleton.Bones);
        for (int b = 0; b < Skeleton.Bones.Length; b++)
        {
            var line = drawing.lineList[b];
            var (from, to) = Skeleton.Bones[b];
            Assert.Same(drawing.pointList[from], line.p1);
            Assert.Same(drawing.pointList[to], line.p2);
            var start = line.renderer.Points[0];
            var dot = drawing.pointList[from].LocalPosition;
            Assert.Equal(dot.X, start.X, 0.01f);
            Assert.Equal(dot.Y, start.Y, 0.01f);
        }
    }

    [Fact]
    public void The_hat_shows_for_two_seconds_once_per_time_the_person_comes_into_view()
    {
        rig.People = 1;
        rig.StandAll(0, 180, 320);
        rig.Frame();
        var hat = rig.Renderer.SkeletonList[0].hat;
        Assert.True(hat.obj.ActiveSelf);
        Assert.Equal([true, false], hat.p.Select(p => p.ActiveSelf));

        // Frames of 1/60 s: shown at 1.9 s, gone by 2.1 s.
        rig.App.Step(114);
        // A frame with the person still in view must not start the two seconds again, or the hat
        // would outlast the check at 2.1 s.
        rig.Frame();
        Assert.True(hat.obj.ActiveSelf);
        rig.App.Step(12);
        Assert.False(hat.obj.ActiveSelf);

        // Still in view: no second show.
        rig.App.Host.Step(3f);
        rig.Frame();
        Assert.False(hat.obj.ActiveSelf);

        // Leaving the view puts the drawing in the pool, and coming back takes the same one out,
        // so the hat variable still refers to the object on screen.
        rig.People = 0;
        rig.Frame();
        rig.People = 1;
        rig.Frame();
        Assert.True(hat.obj.ActiveSelf);
    }
}
