using System.Collections;
using Pivra.Core;
using Pivra.Engine.Routines;
using Pivra.Engine.Scene;
using Pivra.Pose;

namespace Pivra.Capture;

/// <summary>One drawn person: 14 joint dots, 14 bones and a hat shown for two seconds each time the drawing comes into use.</summary>
public sealed class Skeleton
{
    /// <summary>Joints drawn per person.</summary>
    public const int PointCount = 14;

    /// <summary>Seconds the hat shows after each activation.</summary>
    public const float HatSeconds = 2;

    /// <summary>The bones as joint pairs, in drawing order: neck, one arm, the other, one leg, the other, the torso loop.</summary>
    public static readonly (int From, int To)[] Bones =
    [
        (0, 1),
        (5, 6), (6, 7),
        (2, 3), (3, 4),
        (11, 12), (12, 13),
        (8, 9), (9, 10),
        (1, 5), (5, 11), (11, 8), (8, 2), (2, 1),
    ];

    /// <summary>The dots, index = joint.</summary>
    public readonly List<Point> pointList = [];

    /// <summary>The bones, in <see cref="Bones"/> order.</summary>
    public readonly List<Line> lineList = [];

    /// <summary>The hat.</summary>
    public readonly Hat hat;

    /// <summary>The routine that hides the hat; kept after it ends so the hat shows once per activation.</summary>
    public FrameTask? hideHatTask;

    /// <summary>Builds a drawing under the overlay's frame rectangle.</summary>
    public Skeleton(RectTransform root)
    {
        for (int j = 0; j < PointCount; j++) pointList.Add(new Point(root));
        foreach (var (from, to) in Bones) lineList.Add(new Line(root, pointList[from], pointList[to]));
        hat = new Hat(root, pointList[0], pointList[1]);
    }

    /// <summary>Places the drawing for one person of a <paramref name="frameWidth"/> × <paramref name="frameHeight"/> frame.</summary>
    public void SetPos(in skeleton person, int frameWidth, int frameHeight)
    {
        for (int j = 0; j < PointCount; j++) pointList[j].SetPos(person.points[j], frameWidth, frameHeight);
        foreach (var line in lineList) line.SetPos();
        hat.SetPos();
    }

    /// <summary>
    /// Shows or hides the drawing. Activating shows the hat with label <paramref name="index"/> for two seconds, once
    /// until the next deactivation.
    /// </summary>
    public void SetActive(bool active, int index)
    {
        foreach (var point in pointList) point.obj.SetActive(active);
        foreach (var line in lineList) line.obj.SetActive(active);
        if (active)
        {
            if (hideHatTask != null) return;
            hat.obj.SetActive(true);
            for (int i = 0; i < hat.p.Length; i++) hat.p[i].SetActive(i == index);
            hideHatTask = MonoManager.Call(HideHat());
        }
        else
        {
            hat.obj.SetActive(false);
            foreach (var label in hat.p) label.SetActive(false);
            hideHatTask?.Stop();
            hideHatTask = null;
        }
    }

    private IEnumerator HideHat()
    {
        yield return new WaitForSeconds(HatSeconds);
        hat.obj.SetActive(false);
    }
}
