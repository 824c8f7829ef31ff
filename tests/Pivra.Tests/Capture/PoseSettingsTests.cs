/*
 * Feeds single values through BuildSettings into PoseSettings.Threads and checks the returned
 * count and the captured warnings, then does the same for the settings file as shipped.
 */
using Pivra.Capture;
using Pivra.Device;
using Pivra.Engine.Settings;

namespace Pivra.Tests.Capture;

/// <summary>The pose library's thread count from the app's settings (0 for auto), and what a bad value gives.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class PoseSettingsTests
{
    /// <summary>
    /// The rows fix the rules: case and surrounding spaces are ignored, whole numbers from 0 to 64
    /// are taken as they are, and anything else gives 0 with a warning, as 65 does just past the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("auto", 0, false)]
    [InlineData(" AUTO ", 0, false)]
    [InlineData("0", 0, false)]
    [InlineData("3", 3, false)]
    [InlineData(" 8 ", 8, false)]
    [InlineData("", 0, false)]
    [InlineData("64", 64, false)]
    [InlineData("65", 0, true)]
    [InlineData("-1", 0, true)]
    [InlineData("two", 0, true)]
    [InlineData("2.5", 0, true)]
    [InlineData("automatic", 0, true)]
    public void A_value_gives_its_thread_count_and_a_bad_one_the_default_with_a_warning(string value, int expected, bool warned)
    {
        using var log = new LogCapture();
        // The unused environment prefix keeps variables set on the machine from changing the
        // result.
        var settings = BuildSettings.Load(DeviceSettings.File, new Dictionary<string, string> { [PoseSettings.ThreadsKey] = value }, "PIVRA_TEST_UNSET_");

        Assert.Equal(expected, PoseSettings.Threads(settings));
        Assert.Equal(warned, log.Warnings.Any(w => w.Contains(PoseSettings.ThreadsKey, StringComparison.Ordinal) && w.Contains(value.Trim(), StringComparison.Ordinal)));
    }

    [Fact]
    public void The_shipped_settings_leave_the_threads_to_measurement()
    {
        var shipped = BuildSettings.Load(DeviceSettings.File, environmentPrefix: "PIVRA_TEST_UNSET_");
        Assert.Equal(PoseSettings.Auto, shipped.GetString(PoseSettings.ThreadsKey));
        Assert.Equal(0, PoseSettings.Threads(shipped));
    }
}
