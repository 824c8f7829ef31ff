namespace Pivra.Pose.Tests;

/// <summary>One detector per test class: the ONNX sessions take a moment to make.</summary>
public sealed class DetectorFixture : IDisposable
{
    public PoseDetector Detector { get; } = new(new PoseOptions { Smoothing = false });

    public void Dispose() => Detector.Dispose();
}
