namespace Pivra.Capture;

/// <summary>Placeholder registry entry: the developer test hook only, until the detector arrives.</summary>
public sealed class SkeletonDetecter
{
    /// <summary>Number of developer test requests so far; the detector replaces this with a fake person.</summary>
    public int testRequests;

    /// <summary>Developer aid behind key A.</summary>
    public void Test() => testRequests++;
}
