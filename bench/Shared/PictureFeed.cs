using System.Collections.Concurrent;
using System.Diagnostics;
using Pivra.Capture;
using Pivra.Core;
using Pivra.Engine.Rendering;

/// <summary>
/// Pictures of two people put into a camera texture, each one new: paced, 30 a second as a camera delivers them; else
/// one every frame. Keeps, while <see cref="Measuring"/>, each detection's send stamp with the upload stamp of the
/// picture it detected.
/// </summary>
internal sealed class PictureFeed
{
    public const int CameraRate = 30;
    private readonly Texture2D texture;
    private readonly byte[][] pictures;
    private readonly Stopwatch? clock;
    private long upload;
    private double nextPicture;

    /// <param name="clock">The clock of a paced run; null feeds a picture every frame.</param>
    public PictureFeed(Texture2D texture, byte[][] pictures, Stopwatch? clock, SkeletonDetecter detector)
    {
        this.texture = texture;
        this.pictures = pictures;
        this.clock = clock;
        MonoManager.OnUpdate += Feed;
        detector.Detected += n =>
        {
            if (!Measuring || n <= 0) return;
            Detections.Add((Stopwatch.GetTimestamp(), upload));
            if (n >= 2) TwoPeople++;
        };
    }

    public bool Measuring { get; set; }

    /// <summary>How a run is fed, for its result line.</summary>
    public static string Pace(bool paced, int frameRate) =>
        paced ? $"paced at {frameRate} fps, {CameraRate} pictures a second" : "unpaced, a new picture every frame";

    /// <summary>
    /// The road's goal: 60 frames a second and a median delay under 20 ms. A paced window runs at the display's rate
    /// at most; within 1 % of it counts as holding it.
    /// </summary>
    public static string Goal(double fps, double medianMs, bool paced, int frameRate) =>
        $"goal: >= 60 fps and median < 20 ms -> {(fps >= (paced ? 0.99 * frameRate : 60) && medianMs < 20 ? "met" : "NOT met")}";

    /// <summary>Pictures put in so far.</summary>
    public int Uploaded { get; private set; }

    /// <summary>Detections with people while measuring: send and upload stamps, in <see cref="Stopwatch"/> ticks.</summary>
    public List<(long Sent, long Upload)> Detections { get; } = [];

    /// <summary>Detections with two people while measuring.</summary>
    public int TwoPeople { get; private set; }

    /// <summary>The arrivals from <paramref name="from"/> on, once the last detection's message is in (1 s at most).</summary>
    public long[] AwaitArrivals(ConcurrentQueue<long> arrivals, int from)
    {
        for (int i = 0; ; i++)
        {
            long[] arrived = arrivals.ToArray()[from..];
            if (Detections.Count == 0 || arrived.Length > 0 && arrived[^1] >= Detections[^1].Sent || i == 200) return arrived;
            Thread.Sleep(5);
        }
    }

    private void Feed()
    {
        if (clock != null)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now < nextPicture) return;
            // A camera that fell behind delivers its next picture on time again, not a burst of them.
            nextPicture = Math.Max(nextPicture + 1.0 / CameraRate, now);
        }
        texture.SetPixels(pictures[Uploaded % pictures.Length]);
        Uploaded++;
        upload = Stopwatch.GetTimestamp();
    }
}
