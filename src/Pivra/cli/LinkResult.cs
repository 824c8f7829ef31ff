using Pivra.Net;

namespace Pivra.Cli;

/// <summary>The outcome of one link check.</summary>
/// <param name="Transport">The transport checked.</param>
/// <param name="Tv">The TV's address, or null when none was found.</param>
/// <param name="Connected">Whether the link came up.</param>
/// <param name="UpAfter">Seconds from the start to the link coming up.</param>
/// <param name="Ending">When and how the link ended before the check did ("link lost at 12.345 s: no reply for 8 s"), or null.</param>
/// <param name="Sent">Joints datagrams that left the socket.</param>
/// <param name="Dropped">Joints messages the check handed on that never left (no TV selected, no link, a send that failed).</param>
/// <param name="HeartBeats">Heartbeats that left the socket.</param>
/// <param name="HeartBeatsDropped">Heartbeats the transport dropped (over TCP: the TV was not taking them).</param>
/// <param name="Replies">Replies received from the TV.</param>
/// <param name="RoundTrips">Milliseconds from each sampled send to the next reply, sorted.</param>
internal sealed record LinkResult(NetProtType Transport, string? Tv, bool Connected, double UpAfter, string? Ending, int Sent,
    int Dropped, int HeartBeats, int HeartBeatsDropped, int Replies, IReadOnlyList<double> RoundTrips)
{
    /// <summary>Whether the link is still up when the check ends.</summary>
    public bool UpAtEnd => Connected && Ending == null;

    /// <summary>The median round trip in milliseconds, NaN without samples.</summary>
    public double Median => RoundTrips.Count == 0 ? double.NaN : RoundTrips[RoundTrips.Count / 2];

    /// <summary>The one summary line.</summary>
    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"link {Transport.ToString().ToLowerInvariant()} {Tv ?? "-"}: {(Connected ? $"connected after {UpAfter:0.000} s" : "not connected")}, " +
        $"{(Ending == null ? "" : Ending + ", ")}{Sent} joints datagrams sent, {Dropped} dropped, {HeartBeats} heartbeats sent, {HeartBeatsDropped} dropped, " +
        $"{Replies} replies received, round-trip median {(RoundTrips.Count == 0 ? "-" : $"{Median:0.000} ms")}");
}
