/*
 * Checks how a gravity reading becomes one of the four orientation values, and when the reading is
 * taken. The band test calls OnUpdate directly with a fixed vector; the others let a CaptureLoop
 * drive a started Orientation, with a counting sensor or with none.
 */
using System.Numerics;
using Pivra.Capture;

namespace Pivra.Tests.Capture;

[Collection(MainThreadCollection.Name)]
public sealed class OrientationTests
{
    /// <summary>
    /// Rows that fall into a band start from a different value, so the change shows. Rows that keep
    /// the value start from one that no nearby band would give: (0.7, -0.7) lies between 1 and 0
    /// and starts at 2.
    /// </summary>
    [Theory]
    [InlineData(0.9f, -0.3f, 2, 1)]
    [InlineData(-0.9f, 0.3f, 0, 3)]
    [InlineData(0.2f, 0.95f, 0, 2)]
    [InlineData(-0.3f, -0.95f, 2, 0)]
    [InlineData(0.6f, 0.5f, 0, 1)]
    [InlineData(-1f, 0f, 0, 3)]
    [InlineData(0f, 0f, 3, 3)]           // flat on a table
    [InlineData(0.7f, -0.7f, 2, 2)]      // diagonal: x beyond the band while y is below -0.5
    [InlineData(-0.7f, 0.7f, 1, 1)]
    [InlineData(0f, -1.02f, 1, 1)]       // just outside the unit range
    [InlineData(1.02f, 0f, 2, 2)]
    [InlineData(0.5f, -0.5f, 3, 3)]      // band edges are exclusive on this corner
    public void GravityFallsIntoItsBandOrKeepsTheLastValue(float x, float y, int previous, int expected)
    {
        var gravity = new Vector3(x, y, 0);
        var orientation = new Orientation(() => gravity) { value = previous };

        orientation.OnUpdate();

        Assert.Equal(expected, orientation.value);
    }

    [Fact]
    public void WhileStartedEachFrameReadsTheSensorOnce()
    {
        using var loop = new CaptureLoop();
        int reads = 0;
        var orientation = new Orientation(() => { reads++; return new Vector3(0.9f, 0, 0); });

        orientation.Start();
        // A second Start must not register a second update, or three steps would give six reads.
        orientation.Start();
        loop.Step(3);

        Assert.Equal(3, reads);
        Assert.Equal(1, orientation.value);
        Assert.True(orientation.SensorEnabled);

        orientation.Stop();
        loop.Step(2);
        Assert.Equal(3, reads);
        Assert.Equal(1, orientation.value);
        Assert.False(orientation.SensorEnabled);
        Assert.False(orientation.IsStarted);
    }

    [Fact]
    public void OnTheDesktopOnlyTheDeveloperKeyChangesTheValue()
    {
        using var loop = new CaptureLoop();
        var orientation = new Orientation();
        orientation.Start();
        loop.Step(2);
        Assert.Equal(0, orientation.value);
        Assert.False(orientation.SensorEnabled);

        // Stands in for the key press: the value steps through 0 to 3 and wraps, and later frames
        // must leave it alone.
        orientation.value = (orientation.value + 1) % 4;
        loop.Step(2);

        Assert.Equal(1, orientation.value);
        orientation.Stop();
    }
}
