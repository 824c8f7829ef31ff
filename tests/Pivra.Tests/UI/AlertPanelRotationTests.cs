/*
 * Checks AlertPanelRotation.Angle, which maps a dialog direction and an orientation value to an
 * angle, or to null when the box should stay as it is. A table covers the known directions over
 * orientations 0 to 3, and a second test covers values outside them.
 */
using Pivra.UI;

namespace Pivra.Tests.UI;

public sealed class AlertPanelRotationTests
{
    // One row per direction: the angle for orientation values 0, 1, 2, 3; null keeps the last angle.
    public static TheoryData<AlertPanelDirection, float?, float?, float?, float?> Table => new()
    {
        { AlertPanelDirection.Auto, 0f, 90f, 180f, -90f },
        { AlertPanelDirection.Vertical, 0f, null, 180f, null },
        { AlertPanelDirection.Horizontal, null, 90f, null, -90f },
        { AlertPanelDirection.Top, 0f, 0f, 0f, 0f },
        { AlertPanelDirection.Bottom, 180f, 180f, 180f, 180f },
        { AlertPanelDirection.Left, -90f, -90f, -90f, -90f },
        { AlertPanelDirection.Right, 90f, 90f, 90f, 90f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachDirectionGivesItsAngleForTheFourOrientations(AlertPanelDirection direction, float? v0, float? v1, float? v2, float? v3)
    {
        // The four results are compared as one row: Vertical, for example, must give 0, null, 180,
        // null, so sideways positions change nothing.
        Assert.Equal([v0, v1, v2, v3], Enumerable.Range(0, 4).Select(v => AlertPanelRotation.Angle(direction, v)));
    }

    [Theory]
    [InlineData(AlertPanelDirection.Auto, 4)]
    [InlineData(AlertPanelDirection.Auto, -1)]
    [InlineData((AlertPanelDirection)7, 0)]
    [InlineData((AlertPanelDirection)(-1), 1)]
    public void UnknownOrientationUnderAutoOrUnknownDirectionKeepsTheAngle(AlertPanelDirection direction, int orientation)
    {
        // Null, not 0, is required, since 0 would turn the box upright.
        Assert.Null(AlertPanelRotation.Angle(direction, orientation));
    }
}
