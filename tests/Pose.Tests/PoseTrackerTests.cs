/*
 * Feeds PoseTracker invented people and checks which slot each one lands in. Every Update takes
 * the detections, how many there are and a time in seconds; the tests then read Count and the X of
 * keypoint 0, which Person puts exactly at the x it is given, so that value identifies a person.
 * Smoothing is off in the slot tests so positions can be compared directly, and the last test runs
 * a smoothed and a raw tracker side by side.
 */
namespace Pivra.Pose.Tests;

/// <summary>Slot rules on made-up people: order by time tracked, short gaps bridged, smoothing of jitter.</summary>
public sealed class PoseTrackerTests
{
    /// <summary>
    /// Seconds between updates at 30 frames per second.
    /// </summary>
    private const double Frame = 1 / 30.0;

    [Fact]
    public void NewcomerTakesTheSecondSlotWhateverItsScore()
    {
        var tracker = new PoseTracker(new PoseOptions { Smoothing = false });
        tracker.Update([Person(100, 300, 0.4f)], 1, 0);
        // The newcomer is listed first and scores higher, yet the person already tracked must keep
        // slot 0, even after moving 2 px.
        tracker.Update([Person(260, 300, 0.9f), Person(102, 300, 0.4f)], 2, Frame);
        Assert.Equal(2, tracker.Count);
        Assert.Equal(102, tracker.Slot(0).X[0], 0.01);
        Assert.Equal(260, tracker.Slot(1).X[0], 0.01);
    }

    [Theory]
    [InlineData(0, 260)]
    [InlineData(1, 100)]
    public void WhenOneLeavesTheOtherComesFirst(int leaving, float remaining)
    {
        var options = new PoseOptions { Smoothing = false, KeepLostFrames = 2 };
        var tracker = new PoseTracker(options);
        tracker.Update([Person(100, 300, 0.5f)], 1, 0);
        tracker.Update([Person(100, 300, 0.5f), Person(260, 300, 0.5f)], 2, Frame);
        // Only this person is passed from here on; the other counts as unseen in each further
        // update.
        var stays = leaving == 0 ? Person(260, 300, 0.5f) : Person(100, 300, 0.5f);
        var time = 2 * Frame;
        // Unseen for up to KeepLostFrames frames, the one leaving still holds the slot where it was last seen.
        for (var i = 0; i < options.KeepLostFrames; i++, time += Frame)
        {
            tracker.Update([stays], 1, time);
            Assert.Equal(2, tracker.Count);
            // The slot index of the one leaving equals the leaving parameter, and its position
            // must stay frozen at 100 or 260.
            Assert.Equal(leaving == 0 ? 100 : 260, tracker.Slot(leaving).X[0], 0.01);
        }
        // With KeepLostFrames = 2 this is the third miss in a row, so the slot is given up. If
        // slot 0 left, the person at 260 moves down into it.
        tracker.Update([stays], 1, time);
        Assert.Equal(1, tracker.Count);
        Assert.Equal(remaining, tracker.Slot(0).X[0], 0.01);
    }

    [Fact]
    public void SlotsFollowPeopleWhoseDetectionOrderFlips()
    {
        var tracker = new PoseTracker(new PoseOptions { Smoothing = false });
        tracker.Update([Person(100, 300, 0.5f), Person(250, 300, 0.4f)], 2, 0);
        // They close in by 10 px per frame, from 150 px apart to 50 px at i = 10, and do not
        // cross, so the nearest match stays unambiguous.
        for (var i = 1; i <= 10; i++)
        {
            // They walk towards each other; the model's order flips every frame.
            var a = Person(100 + 5 * i, 300, 0.5f);
            var b = Person(250 - 5 * i, 300, 0.5f);
            if (i % 2 == 0)
                tracker.Update([a, b], 2, i * Frame);
            else
                tracker.Update([b, a], 2, i * Frame);
            Assert.Equal(100 + 5 * i, tracker.Slot(0).X[0], 0.01);
            Assert.Equal(250 - 5 * i, tracker.Slot(1).X[0], 0.01);
        }
    }

    [Fact]
    public void WeakOrDuplicatePeopleAreNotTracked()
    {
        var tracker = new PoseTracker(new PoseOptions { Smoothing = false, MinPersonScore = 0.2f });
        // The second person is the first shifted by 1 px, so their boxes nearly coincide; the
        // third scores 0.1, under the 0.2 minimum. One of three remains.
        tracker.Update([Person(100, 300, 0.6f), Person(101, 301, 0.5f), Person(250, 300, 0.1f)], 3, 0);
        Assert.Equal(1, tracker.Count);
    }

    [Fact]
    public void SmoothingCalmsJitterAtRest()
    {
        var smoothed = new PoseTracker(new PoseOptions { Smoothing = true });
        var raw = new PoseTracker(new PoseOptions { Smoothing = false });
        float smoothedSpread = 0, rawSpread = 0;
        for (var i = 0; i < 60; i++)
        {
            // Alternates between 153 and 147, a jitter of 3 px around a person at rest.
            var x = 150 + (i % 2 == 0 ? 3f : -3f);
            smoothed.Update([Person(x, 300, 0.5f)], 1, i * Frame);
            raw.Update([Person(x, 300, 0.5f)], 1, i * Frame);
            // The first second is left out so that the filter's start does not count.
            if (i >= 30)
            {
                smoothedSpread = MathF.Max(smoothedSpread, MathF.Abs(smoothed.Slot(0).X[0] - 150));
                rawSpread = MathF.Max(rawSpread, MathF.Abs(raw.Slot(0).X[0] - 150));
            }
        }
        Assert.Equal(3f, rawSpread, 0.01);
        // The limit is half of the raw 3 px.
        Assert.True(smoothedSpread < 1.5f, $"smoothed jitter {smoothedSpread:F2} px");
    }

    // A standing figure about 200 px tall whose nose is at (x, y - 90), every keypoint confident.
    private static PersonPose Person(float x, float y, float score)
    {
        var person = new PersonPose { PersonScore = score, Left = x - 40, Right = x + 40, Top = y - 100, Bottom = y + 100 };
        for (var k = 0; k < PersonPose.Keypoints; k++)
        {
            // Odd keypoints go right and even ones left by up to 24 px, inside the 40 px
            // half-width of the box: k = 7 gives +12, k = 4 gives -24.
            person.X[k] = x + (k % 2 == 0 ? -1 : 1) * (k % 5) * 6;
            person.Y[k] = y - 90 + k * 11;
            person.Score[k] = 0.8f;
        }
        person.X[0] = x;
        return person;
    }
}
