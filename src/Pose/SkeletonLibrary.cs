namespace Pivra.Pose;

/// <summary>
/// The pose library "skeleton" as the detector calls it: one <c>detect</c> entry point over a detector made
/// on first use with the default settings and the model in the cache.
/// </summary>
public static class SkeletonLibrary
{
    /// <summary>
    /// Where a model that cannot be loaded is reported, once, when the first <c>detect</c> makes the detector
    /// (standard error until the app hands its own log here).
    /// </summary>
    public static Action<string> Log { get; set; } = message => Console.Error.WriteLine(message);

    /// <summary>Where the threads chosen by measurement, and each change, are reported (standard error until set).</summary>
    public static Action<string> Note { get; set; } = message => Console.Error.WriteLine(message);

    /// <summary>
    /// Threads ONNX Runtime uses per inference, 0 to choose them by measurement (the default); read when the first
    /// <c>detect</c> makes the detector. More threads give a shorter call for more CPU time a call.
    /// </summary>
    public static int Threads { get; set; }

    /// <summary>The threads a detection uses now; 0 before the first <c>detect</c> has made the detector.</summary>
    public static int ThreadsInUse => Shared.IsValueCreated ? Shared.Value.Threads : 0;

    private static readonly Lazy<PoseDetector> Shared = new(() => new PoseDetector(new PoseOptions
    {
        Log = message => Log!(message),
        Note = message => Note!(message),
        Threads = Threads,
    }));

    /// <summary>See <see cref="PoseDetector.Detect"/>; the human record is passed by reference and fully rewritten.</summary>
#pragma warning disable IDE1006 // the native entry point's own name
    public static int detect(ReadOnlySpan<byte> image, int format, int width, int height, int stride, int orientation, ref human human) =>
        Shared.Value.Detect(image, format, width, height, stride, orientation, ref human);
#pragma warning restore IDE1006
}
