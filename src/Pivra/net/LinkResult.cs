namespace Pivra.Net;

/// <summary>The outcome of one link check.</summary>
/// <param name="Transport">The transport checked.</param>
/// <param name="Tv">The TV's address, or null when none was found.</param>
/// <param name="Connected">Whether the link came up.</param>
/// <param name="UpAfter">Seconds from the start to the link coming up.</param>
/// <param name="Sent">Joints messages sent.</param>
/// <param name="Replies">Replies received from the TV.</param>
/// <param name="RoundTrips">Milliseconds from each sampled send to the next reply, sorted.</param>
internal sealed record LinkResult(NetProtType Transport, string? Tv, bool Connected, double UpAfter, int Sent, int Replies,
    IReadOnlyList<double> RoundTrips)
{
    /// <summary>The median round trip in milliseconds, NaN without samples.</summary>
    public double Median => RoundTrips.Count == 0 ? double.NaN : RoundTrips[RoundTrips.Count / 2];

    /// <summary>The one summary line.</summary>
    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"link {Transport.ToString().ToLowerInvariant()} {Tv ?? "-"}: {(Connected ? $"connected after {UpAfter:0.000} s" : "not connected")}, " +
        $"{Sent} {(Transport == NetProtType.UDP ? "datagrams" : "messages")} sent, {Replies} replies received, round-trip median {(RoundTrips.Count == 0 ? "-" : $"{Median:0.000} ms")}");
}
