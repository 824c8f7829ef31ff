using System.Diagnostics;
using Microsoft.ML.OnnxRuntime;

namespace Pivra.Pose;

/// <summary>
/// The network pair (upright and quarter-turned frames) for the thread count in use and the one it came from, so a
/// return to that count is free. A pair takes about 70 MB, so the others are let go. A count not made yet is made on a
/// thread of its own beside the caller's detections, and run once there, so the set-up of a session's first run is not
/// on the caller's time. Pre-packed weights are shared by every session.
/// </summary>
internal sealed class NetworksByThreads : IDisposable
{
    private readonly string modelPath;
    private readonly NetworkShape[] shapes;
    private readonly bool spinning;
    private readonly PrePackedWeightsContainer weights = new();
    private readonly Dictionary<int, PoseNetwork[]> made = [];
    private Thread? maker;
    private int makingThreads;
    private PoseNetwork[]? madeAside;
    private List<PoseNetwork[]> letGo = [];
    private Exception? failure;
    private TimeSpan makeTime;

    public NetworksByThreads(string modelPath, NetworkShape upright, NetworkShape turned, bool spinning)
    {
        this.modelPath = modelPath;
        shapes = [upright, turned];
        this.spinning = spinning;
    }

    /// <summary>The pair for <paramref name="threads"/>, made now on the caller's thread if it is not yet.</summary>
    public PoseNetwork[] Get(int threads)
    {
        if (!made.TryGetValue(threads, out var pair))
            made[threads] = pair = Make(threads, warm: false);
        return pair;
    }

    /// <summary>
    /// The pair for <paramref name="threads"/> once it is ready, null while it is being made beside the caller (the
    /// first call starts that, and lets go of the pairs other than the one of <paramref name="inUse"/>).
    /// <paramref name="madeIn"/> is the making's time, zero for a pair made before.
    /// </summary>
    /// <exception cref="OnnxRuntimeException">The making failed; the next call tries again.</exception>
    public PoseNetwork[]? Ready(int threads, int inUse, out TimeSpan madeIn)
    {
        madeIn = TimeSpan.Zero;
        if (made.TryGetValue(threads, out var pair)) return pair;
        if (maker == null)
        {
            makingThreads = threads;
            // Freed on the maker's thread too: a session takes a while to let go of its memory.
            letGo = [];
            foreach (var count in made.Keys.Where(k => k != inUse).ToList())
            {
                letGo.Add(made[count]);
                made.Remove(count);
            }
            maker = new Thread(MakeAside) { IsBackground = true, Name = PoseDetector.SessionThreadName };
            maker.Start();
            return null;
        }
        if (maker.IsAlive || makingThreads != threads) return null;
        maker.Join();
        maker = null;
        if (failure is { } error)
        {
            failure = null;
            throw error;
        }
        madeIn = makeTime;
        pair = madeAside!;
        madeAside = null;
        made[threads] = pair;
        return pair;
    }

    public void Dispose()
    {
        maker?.Join();
        if (madeAside != null) DisposeAll(madeAside);
        foreach (var pair in made.Values)
            DisposeAll(pair);
        weights.Dispose();
    }

    private void MakeAside()
    {
        foreach (var pair in letGo)
            DisposeAll(pair);
        letGo = [];
        var start = Stopwatch.GetTimestamp();
        try
        {
            madeAside = Make(makingThreads, warm: true);
        }
        catch (OnnxRuntimeException e)
        {
            failure = e;
        }
        makeTime = Stopwatch.GetElapsedTime(start);
    }

    private PoseNetwork[] Make(int threads, bool warm)
    {
        var pair = new PoseNetwork[2];
        try
        {
            for (var i = 0; i < pair.Length; i++)
            {
                pair[i] = new PoseNetwork(modelPath, shapes[i], threads, spinning, weights);
                FramePreprocessor.ClearPadding(pair[i].Input);
                // The first run of a session sets up its buffers; done here, no detection waits for it.
                if (warm) pair[i].Run();
            }
            return pair;
        }
        catch
        {
            DisposeAll(pair);
            throw;
        }
    }

    private static void DisposeAll(PoseNetwork?[] pair)
    {
        foreach (var network in pair)
            network?.Dispose();
    }
}
