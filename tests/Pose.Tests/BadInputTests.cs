/*
 * Checks how the pose detector answers frames it must refuse and models it cannot load. A bad
 * argument returns a DetectError code and leaves the caller's record untouched, while an unusable
 * model logs one message and finds nobody. The argument tests share the fixture's detector, and
 * the model tests build their own so that they can choose the path and collect the log. Values
 * planted in the record beforehand show whether Detect wrote to it.
 */
namespace Pivra.Pose.Tests;

/// <summary>Arguments <c>detect</c> must refuse without reading out of bounds, and models it cannot load.</summary>
public sealed class BadInputTests(DetectorFixture fixture) : IClassFixture<DetectorFixture>
{
    private const int Width = 360;
    private const int Height = 640;

    /// <summary>
    /// A good frame here has format 0, a stride of at least 360 * 4 = 1440 and at least stride *
    /// height bytes. At a stride of 2000 that is 1280000, so 1279999 is refused: the last row
    /// counts with its padding.
    /// </summary>
    [Theory]
    [InlineData(1, Width, Height, Width * 4, Width * 4 * Height, 0, DetectError.UnsupportedFormat)]
    [InlineData(4, Width, Height, Width * 4, Width * 4 * Height, 0, DetectError.UnsupportedFormat)]
    [InlineData(0, 640, 360, 640 * 4, 640 * 4 * 360, 0, DetectError.UnsupportedSize)]
    [InlineData(0, Width, Height + 1, Width * 4, Width * 4 * (Height + 1), 0, DetectError.UnsupportedSize)]
    [InlineData(0, 0, 0, 0, 0, 0, DetectError.UnsupportedSize)]
    [InlineData(0, Width, Height, Width * 4 - 1, Width * 4 * Height, 0, DetectError.StrideTooSmall)]
    [InlineData(0, Width, Height, -1440, Width * 4 * Height, 0, DetectError.StrideTooSmall)]
    [InlineData(0, Width, Height, Width * 4, Width * 4 * Height - 1, 0, DetectError.BufferTooShort)]
    [InlineData(0, Width, Height, 2000, 2000 * Height - 1, 0, DetectError.BufferTooShort)]
    [InlineData(0, Width, Height, Width * 4, 0, 0, DetectError.BufferTooShort)]
    [InlineData(0, Width, Height, Width * 4, Width * 4 * Height, -1, DetectError.InvalidRotation)]
    [InlineData(0, Width, Height, Width * 4, Width * 4 * Height, 4, DetectError.InvalidRotation)]
    public void RefusesAndLeavesTheRecordAlone(int format, int width, int height, int stride, int length, int rotation, DetectError expected)
    {
        var record = new human();
        // The marker sits in the second skeleton, so a refusal that cleared the record before
        // checking its arguments would be noticed.
        record.skeletons[1].points[17].x = 42f;
        var result = fixture.Detector.Detect(new byte[length], format, width, height, stride, rotation, ref record);
        Assert.Equal((int)expected, result);
        Assert.Equal(42f, record.skeletons[1].points[17].x);
    }

    [Fact]
    public void TakesAStrideWiderThanTheRow()
    {
        // Rows 1600 bytes apart, the last one only as long as the stride says.
        var frame = new byte[1600 * Height];
        var record = new human();
        // Each row carries 1600 - 1440 = 160 bytes of padding. The blank frame shows nobody, hence
        // 0.
        Assert.Equal(0, fixture.Detector.Detect(frame, 0, Width, Height, 1600, 0, ref record));
    }

    [Fact]
    public void MissingModelIsNamedOnceAndFindsNobody()
    {
        // The folder name is new and never created, so the folder is missing as well as the file.
        var path = Path.Combine(Path.GetTempPath(), $"pivra-missing-{Guid.NewGuid():N}", "movenet-multipose.onnx");
        var messages = new List<string>();
        using var detector = new PoseDetector(new PoseOptions { ModelPath = path, Log = messages.Add });
        AssertFindsNobody(detector);
        // AssertFindsNobody calls Detect twice, so a single message proves that the load failure
        // is not logged again on each call.
        var message = Assert.Single(messages);
        Assert.Contains(path, message);
        Assert.Contains("./pivra", message);
        Assert.Contains("tools/setup.sh", message);
        Assert.Equal(message, detector.LoadError);
    }

    /// <summary>
    /// The empty array covers a model file that exists but has no content.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x08, 0x07, 0x12, 0x05, 0x62, 0x72, 0x6F, 0x6B })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x01 })]
    public void CorruptModelIsNamedOnceAndFindsNobody(byte[] content)
    {
        var path = Path.Combine(Path.GetTempPath(), $"pivra-corrupt-{Guid.NewGuid():N}.onnx");
        File.WriteAllBytes(path, content);
        try
        {
            var messages = new List<string>();
            // The detector is disposed on leaving the try block, before the finally block deletes
            // its model file.
            using var detector = new PoseDetector(new PoseOptions { ModelPath = path, Log = messages.Add });
            AssertFindsNobody(detector);
            var message = Assert.Single(messages);
            Assert.Contains(path, message);
            Assert.Contains("./pivra", message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void AssertFindsNobody(PoseDetector detector)
    {
        var frame = TestFrames.Read(TestFrames.Messi, TestFrames.PortraitFilter, Width, Height)[0];
        var record = new human();
        // A stale detection is planted because a valid frame without a model must clear the
        // record, unlike a refused argument, which leaves it as it was.
        record.skeletons[0].points[0].detect = 1;
        Assert.Equal(0, detector.Detect(frame, 0, Width, Height, Width * 4, 0, ref record));
        Assert.Equal(0, record.skeletons[0].points[0].detect);
        // Arguments are still checked without a model.
        Assert.Equal((int)DetectError.InvalidRotation, detector.Detect(frame, 0, Width, Height, Width * 4, 7, ref record));
    }
}
