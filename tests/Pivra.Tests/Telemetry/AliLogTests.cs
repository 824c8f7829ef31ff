/*
 * Drives the log uploader from log call to received HTTP request and checks the content, the start
 * and stop conditions and the limit on simultaneous requests. The constructor routes the process's
 * web traffic to a local recording server, Start creates and initialises an uploader, and Pump
 * steps the frame loop until the server or the uploader reaches an expected state. The route and
 * the log are shared by the whole process, so Dispose has to stop the uploaders and drain their
 * requests before it takes the route and the server away.
 */
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Platform;
using Pivra.Engine.Web;
using Pivra.Telemetry;

namespace Pivra.Tests.Telemetry;

/// <summary>
/// The cloud log against a real HTTP server on 127.0.0.1, reached as the log service through the process proxy
/// (the service's name, under the reserved ".invalid" domain, never resolves, so nothing leaves the machine).
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class AliLogTests : IDisposable
{
    private const string Service = "cn-test.invalid";
    /// <summary>
    /// The expected query keys in the order they must be sent; the request puts APIVersion in front
    /// of them, which makes 13 pairs in all.
    /// </summary>
    private static readonly string[] Keys =
    [
        "Level", "Message", "Stack_Trace", "Install_Channel", "Version_Name", "TV_Device_ID", "TV_Player_ID",
        "TV_Runtime_ID", "Device_ID", "Device_Name", "Device_Model", "Runtime_ID",
    ];

    private readonly FrameLoopHost loop = new();
    private readonly CloudLogServer server = new();
    private readonly IDisposable route;
    /// <summary>
    /// Holds the uploaders that Dispose must stop and drain; a test that creates one without Start
    /// has to add it here itself.
    /// </summary>
    private readonly List<AliLog> started = [];

    public AliLogTests() => route = ProcessProxy.Route(server.Address);

    /// <summary>
    /// The order matters: stopping comes first so that no new lines are taken, then held answers
    /// are released so that the requests can end. The loop goes last because Pump still steps it.
    /// </summary>
    public void Dispose()
    {
        foreach (var a in started) a.Stop();
        server.Hold = false;
        // Let every request end, so none outlives the server.
        Pump(() => started.All(a => a.InFlight == 0));
        route.Dispose();
        server.Dispose();
        loop.Dispose();
    }

    private AliLog Start(string service = Service)
    {
        var aliLog = new AliLog(service, () => ChannelID.none.ToString());
        started.Add(aliLog);
        aliLog.Init();
        return aliLog;
    }

    /// <summary>
    /// Steps the loop on the test's own thread between checks, and the short sleep gives the
    /// server's threads time to run. Returns false when the time is up, so tests assert the result
    /// where the condition matters.
    /// </summary>
    private bool Pump(Func<bool> condition, double seconds = 10) => Wait.Until(condition, seconds, () =>
    {
        loop.Step();
        Thread.Sleep(1);
    });

    /// <summary>
    /// The index follows arrival order and the request must have arrived, so callers pump for the
    /// count first. ToDictionary throws on a repeated key, so a pair sent twice fails the test.
    /// </summary>
    private Dictionary<string, string> Request(int index)
    {
        var pairs = CloudLogServer.Pairs(server.Requests[index].Query);
        return pairs.ToDictionary(p => p.Key, p => p.Value);
    }

    [Fact]
    public void EachLineIsOneRequestWithTheTwelvePairsInOrderAndItsMessageIntact()
    {
        var aliLog = Start();
        // Holds the characters that break a badly escaped query: a bare '&' would start a new
        // pair, a bare '+' would decode to a space, and '%' would begin an escape.
        const string message = "call connect 127.0.0.1 & port=20002 连接失败 100%+ok";
        Log.Info(message);
        Assert.True(Pump(() => server.Requests.Count == 1));

        var (host, path, query) = server.Requests[0];
        Assert.Equal("pivra-log." + Service, host);
        Assert.Equal("/logstores/pivra-log/track", path);
        var pairs = CloudLogServer.Pairs(query);
        // Compared as a list, so a missing, extra or misplaced key fails here before the values
        // are looked at.
        Assert.Equal(["APIVersion", .. Keys], pairs.Select(p => p.Key));
        var values = pairs.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal("0.6.0", values["APIVersion"]);
        Assert.Equal("Log", values["Level"]);
        Assert.Equal(message, values["Message"]);
        Assert.Equal("", values["Stack_Trace"]);
        Assert.Equal("none", values["Install_Channel"]);
        Assert.Equal(PlatformInfo.AppVersion, values["Version_Name"]);
        Assert.Equal(PlatformInfo.DeviceUniqueIdentifier, values["Device_ID"]);
        Assert.Equal(PlatformInfo.DeviceName, values["Device_Name"]);
        Assert.Equal(PlatformInfo.DeviceModel, values["Device_Model"]);
        Assert.Matches("^[0-9a-f]{32}$", values["Runtime_ID"]);
        Assert.Equal(aliLog.guid, values["Runtime_ID"]);

        Log.Error("send failed");
        Assert.True(Pump(() => server.Requests.Count == 2));
        Assert.Equal("Error", Request(1)["Level"]);
        // An error carries the stack of its caller, so this test's method name must appear in it,
        // whereas the Info line above had an empty trace.
        Assert.Contains(nameof(EachLineIsOneRequestWithTheTwelvePairsInOrderAndItsMessageIntact), Request(1)["Stack_Trace"]);
        loop.ExpectErrors();
    }

    [Fact]
    public void TheTVKeysAreEmptyBeforeAQRCodeAndCarryItsIdsAfter()
    {
        var aliLog = Start();
        Log.Info("before the code");
        Assert.True(Pump(() => server.Requests.Count == 1));
        Assert.Equal(["", "", ""], new[] { "TV_Device_ID", "TV_Player_ID", "TV_Runtime_ID" }.Select(k => Request(0)[k]));

        aliLog.TV_DeviceID = "tv-device 1";
        aliLog.TV_PlayerID = "player&2";
        // Pairs splits at the first '=', and the '=' inside this value must arrive escaped and
        // come back unchanged.
        aliLog.TV_RuntimeID = "运行=3";
        Log.Info("after the code");
        Assert.True(Pump(() => server.Requests.Count == 2));
        Assert.Equal(["tv-device 1", "player&2", "运行=3"], new[] { "TV_Device_ID", "TV_Player_ID", "TV_Runtime_ID" }.Select(k => Request(1)[k]));
    }

    [Fact]
    public void ALineBeforeInitIsNotSentAndTwoLinesInOneFrameGiveTwoRequests()
    {
        // Created without Start, which would call Init at once and leave no moment to log a line
        // before it.
        var aliLog = new AliLog(Service, () => "none");
        started.Add(aliLog);
        Log.Info("before init");
        loop.Step();
        aliLog.Init();
        Log.Info("one");
        Log.Warning("two");
        Assert.True(Pump(() => server.Requests.Count == 2));
        // Two requests have arrived by now; draining, sleeping and stepping on gives a wrongly
        // sent third one time to show up in the list below.
        Pump(() => aliLog.InFlight == 0);
        Thread.Sleep(100);
        loop.Step(5);
        // The two run side by side, so they may arrive in either order.
        Assert.Equal([("Log", "one"), ("Warning", "two")],
            Enumerable.Range(0, server.Requests.Count).Select(i => (Request(i)["Level"], Request(i)["Message"])).Order());
    }

    [Theory]
    [InlineData("")]
    [InlineData("cn-test.invalid/x?")]
    [InlineData("cn test.invalid")]
    public void WithoutAUsableServiceAddressNoRequestIsMade(string service)
    {
        // The counter covers the whole process, so it is compared with its value before the start
        // and not with zero.
        int before = WebRequest.ActiveCount;
        var aliLog = Start(service);
        Log.Info("stays on this machine");
        Log.Error("so does this");
        loop.Step(3);
        Thread.Sleep(100);
        loop.Step(3);
        Assert.Empty(server.Requests);
        Assert.Equal(0, aliLog.InFlight);
        Assert.Equal(before, WebRequest.ActiveCount);
        Assert.False(aliLog.Enabled);
        // The empty address leaves just the test's own error. A malformed one adds the uploader's
        // complaint, which is logged during Init and therefore stands first.
        var errors = loop.ExpectErrors();
        // A malformed address is said once, naming the setting; an empty one is simply off.
        Assert.Equal(service.Length == 0 ? 1 : 2, errors.Count);
        if (service.Length > 0) Assert.Contains(TelemetrySettings.CloudLogServiceKey, errors[0]);
    }

    [Fact]
    public void AStormOfLinesKeepsAtMostTheBoundInFlightMemoryFlatAndTheLoopRunning()
    {
        // Unanswered requests stay in flight, so the first storm fills the limit and nothing frees
        // a place until Hold is cleared.
        server.Hold = true;
        var aliLog = Start();
        int activeBefore = WebRequest.ActiveCount;

        void Storm()
        {
            // The storm's lines skip the test's log capture, which would keep them all.
            Log.SetSinks();
            for (int i = 0; i < 10_000; i++) Log.Info("storm " + i);
            // The capture is back before the loop steps, so the uploader's warning about dropped
            // lines is recorded although the storm's lines are not.
            Log.SetSinks(loop.Log);
            loop.Step();
        }

        Storm();
        Assert.True(Pump(() => server.Open == AliLog.MaxInFlight));
        Assert.Equal(AliLog.MaxInFlight, aliLog.InFlight);
        Assert.Equal(10_000 - AliLog.MaxInFlight, aliLog.Dropped);
        Assert.Equal([$"cloud log: {10_000 - AliLog.MaxInFlight} lines dropped, {AliLog.MaxInFlight} requests already running"], loop.Log.Warnings);

        // Measured after the first storm, when the limit is already full, so the held requests
        // belong to the baseline and growth can come from dropped lines alone.
        long memory = GC.GetTotalMemory(forceFullCollection: true);
        for (int storm = 0; storm < 5; storm++)
        {
            Storm();
            Assert.True(aliLog.InFlight <= AliLog.MaxInFlight);
            Assert.True(WebRequest.ActiveCount - activeBefore <= AliLog.MaxInFlight);
        }
        loop.Step(10);
        Assert.True(server.Open <= AliLog.MaxInFlight);
        long grown = GC.GetTotalMemory(forceFullCollection: true) - memory;
        // Memory may shrink by any amount but grow by no more than 1 MiB over 50,000 further
        // lines.
        Assert.InRange(grown, long.MinValue, 1024 * 1024);
        // Within the minute the drops are counted, not said again.
        Assert.Single(loop.Log.Warnings);
        // All 60,000 lines were dropped except those that filled the limit in the first storm.
        Assert.Equal(6 * 10_000 - AliLog.MaxInFlight, aliLog.Dropped);

        // A minute later the rest is said once; the uploader's own line was never uploaded.
        loop.Host.Step(61f);
        loop.Step();
        Assert.Equal(2, loop.Log.Warnings.Count);
        Assert.Contains($"{5 * 10_000} lines dropped", loop.Log.Warnings[1]);

        server.Hold = false;
        Assert.True(Pump(() => aliLog.InFlight == 0));
        Log.Info("after the storm");
        // The query is searched undecoded, where a space is written as '+'.
        Assert.True(Pump(() => server.Requests.Any(r => r.Query.Contains("after+the+storm"))));
        // The warnings begin with "cloud log", which would read "cloud+log" here if the uploader
        // had sent them.
        Assert.DoesNotContain(server.Requests, r => r.Query.Contains("cloud+log"));
    }
}
