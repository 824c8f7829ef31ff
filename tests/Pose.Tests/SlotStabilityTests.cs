namespace Pivra.Pose.Tests;

/// <summary>Two people walking past each other in vtest.avi keep their slots from frame to frame.</summary>
public sealed class SlotStabilityTests
{
    // A 216 x 384 window on the grass where a couple walks in from the right and the two cross (5.6 s, 10 fps).
    private const string Window = "crop=216:384:150:192,scale=360:640";

    [Fact]
    public void PeopleKeepTheirSlotsWhileBothAreInView()
    {
        var frames = TestFrames.Read(TestFrames.Vtest, Window, 360, 640, count: 56, start: 53.6);
        using var detector = new PoseDetector(new PoseOptions());
        var record = new human();
        human? previous = null;
        int pairs = 0, both = 0;
        for (var f = 0; f < frames.Count; f++)
        {
            var people = detector.Detect(frames[f], 0, 360, 640, 1440, 0, ref record);
            Assert.InRange(people, 0, 2);
            if (people < 2)
            {
                previous = null;
                continue;
            }
            both++;
            if (previous is { } before)
            {
                // Staying in slot must be the nearer reading of the two, or the slots have swapped.
                var kept = Distance(before, 0, record, 0) + Distance(before, 1, record, 1);
                var swapped = Distance(before, 0, record, 1) + Distance(before, 1, record, 0);
                Assert.True(kept < swapped, $"frame {f}: slots swapped ({kept:F0} px kept vs {swapped:F0} px swapped)");
                pairs++;
            }
            previous = record;
        }
        Assert.True(both >= frames.Count * 8 / 10, $"both people seen in only {both} of {frames.Count} frames");
        Assert.True(pairs >= 40, $"only {pairs} consecutive frame pairs with both people");
    }

    // Mean distance between the joints detected in both.
    private static float Distance(human a, int slotA, human b, int slotB)
    {
        var sum = 0f;
        var count = 0;
        for (var j = 0; j < skeleton.PointCount; j++)
        {
            var p = a.skeletons[slotA].points[j];
            var q = b.skeletons[slotB].points[j];
            if (p.detect == 0 || q.detect == 0)
                continue;
            sum += MathF.Sqrt((p.x - q.x) * (p.x - q.x) + (p.y - q.y) * (p.y - q.y));
            count++;
        }
        return count == 0 ? 1e6f : sum / count;
    }
}
