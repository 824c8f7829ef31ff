using Pivra.Engine.Scene;
using Pivra.Net;

namespace Pivra.Tv;

/// <summary>
/// What <c>pivra tv</c> shows of a <see cref="NetServer"/> on the same object: its endpoints and QR text, the phones
/// it hears with their rates and last joints, and one line per event (a phone joining or leaving, a discovery,
/// each phone's rate once a second). Main thread only.
/// </summary>
public sealed class TvReceiver : Component
{
    private readonly Dictionary<(string, NetProtType), PhoneStats> phones = [];
    private NetServer? server;
    private double nextReport;

    /// <summary>Raised with each event line.</summary>
    public event Action<string>? Line;

    /// <summary>Who this TV is.</summary>
    public TvIdentity Identity { get; } = new();

    /// <summary>The clock of the rates, in seconds.</summary>
    internal Func<double> Clock { get; set; } = NetProtocol.Now;

    /// <summary>The phones heard now, by transport and address.</summary>
    public IReadOnlyList<PhoneStats> Phones => [.. phones.Values.OrderBy(p => p.Transport).ThenBy(p => p.Ip, StringComparer.Ordinal)];

    /// <summary>The QR text for the server's address and TCP port.</summary>
    public string QrText => Identity.QrText(server?.UdpEndPoint?.Address.ToString() ?? NetServer.IP, server?.Port ?? 0);

    /// <summary>The text of the two endpoints.</summary>
    public string Endpoints => $"udp {server?.UdpEndPoint?.ToString() ?? "-"} tcp {server?.TcpEndPoint?.ToString() ?? "-"}";

    /// <inheritdoc />
    protected override void Start()
    {
        server = GetComponent<NetServer>() ?? throw new InvalidOperationException("TvReceiver.Start: no NetServer on " + SceneObject.Name);
        server.Launch();
        server.OnPhoneMsg += OnPhoneMsg;
        Line?.Invoke("listening " + Endpoints);
        Line?.Invoke("qr " + QrText);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        double now = Clock();
        if (now < nextReport || server == null) return;
        nextReport = now + 1;
        var heard = server.Phones().Select(p => (p.Ip, p.Transport)).ToHashSet();
        foreach (var (key, stats) in phones.ToList())
        {
            stats.Trim(now);
            if (!heard.Contains(key))
            {
                phones.Remove(key);
                Line?.Invoke($"phone {stats.Ip} {Name(stats.Transport)} left after {stats.Texts} texts, {stats.Joints} joints");
                continue;
            }
            Line?.Invoke($"rate {stats.Ip} {Name(stats.Transport)} {stats.Rate}/s, {stats.Texts} texts, {stats.Joints} joints" +
                (stats.BadJoints > 0 ? $", {stats.BadJoints} unreadable" : ""));
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (server != null) server.OnPhoneMsg -= OnPhoneMsg;
    }

    private void OnPhoneMsg(string ip, string text, NetProtType transport)
    {
        if (transport == NetProtType.UDP && text.StartsWith(MsgHeader.Port, StringComparison.Ordinal))
        {
            Line?.Invoke("discovery from " + ip);
            return;
        }
        if (!phones.TryGetValue((ip, transport), out var stats))
        {
            // Only phones the server keeps a record of get stats, so a flood cannot grow this table past its bound.
            if (phones.Count >= NetServer.UDPServer.MaxClients + NetServer.TCPServer.MaxClients) return;
            phones[(ip, transport)] = stats = new PhoneStats(ip, transport);
            Line?.Invoke($"phone {ip} {Name(transport)} joined");
        }
        stats.Record(text, Clock());
    }

    private static string Name(NetProtType transport) => transport.ToString().ToLowerInvariant();
}
