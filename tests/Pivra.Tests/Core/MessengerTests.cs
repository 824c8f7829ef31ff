/*
 * Exercises Messenger, which maps event names to listeners and requires a broadcast's argument
 * types to match theirs. The listeners write a line to the shared calls list, so one comparison
 * shows who was called, in what order and with which value. Misuse is told apart by exception:
 * ListenerException for a duplicate add, BroadcastException for a broadcast of the wrong shape.
 */
using Pivra.Core;
using Pivra.Net;

namespace Pivra.Tests.Core;

[Collection(MainThreadCollection.Name)]
public sealed class MessengerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the messenger and the call list
    /// start empty every time.
    /// </summary>
    private readonly Messenger msg = new();
    private readonly List<string> calls = [];

    private void OnNet(NetProtType type) => calls.Add("net " + type);
    private void OnOther(NetProtType type) => calls.Add("other " + type);
    private void OnTime(float seconds) => calls.Add("time " + seconds);
    private void OnTimeToo(float seconds) => calls.Add("too " + seconds);
    private void OnNothing() => calls.Add("nothing");

    [Fact]
    public void BroadcastWithNobodyListeningDoesNothing()
    {
        msg.Broadcast("Connect", NetProtType.UDP);
        msg.Broadcast("Connect");
        Assert.Empty(calls);
    }

    [Fact]
    public void AddingTheSameListenerTwiceFailsWithTheListenerMessageAndKeepsOne()
    {
        msg.Add<NetProtType>("DisConnect", OnNet);
        // A duplicate is reported with the inconsistent signature text, so the message names the
        // same callback type twice.
        var e = Assert.Throws<ListenerException>(() => msg.Add<NetProtType>("DisConnect", OnNet));
        Assert.Equal(
            "Attempting to add listener with inconsistent signature for event type DisConnect. " +
            "Current listeners have type Callback<NetProtType> and listener being added has type Callback<NetProtType>",
            e.Message);
        // One entry after this broadcast proves that the refused add left the first registration
        // in place and did not double it.
        msg.Broadcast("DisConnect", NetProtType.TCP);
        Assert.Equal(["net TCP"], calls);
    }

    [Fact]
    public void ListenerOfAnotherArgumentListIsATypeMismatchAndIsNotAdded()
    {
        msg.Add<float>("TimeDown", OnTime);
        var e = Assert.ThrowsAny<Exception>(() => msg.Add("TimeDown", OnNothing));
        // IsNotType compares the exact type, so this separates a signature mismatch from the
        // duplicate case, which does give ListenerException.
        Assert.IsNotType<ListenerException>(e);
        msg.Broadcast("TimeDown", 2f);
        Assert.Equal(["time 2"], calls);
    }

    [Fact]
    public void ListenersAreCalledInTheOrderTheyWereAdded()
    {
        msg.Add<float>("TimeDown", OnTime);
        msg.Add<float>("TimeDown", OnTimeToo);
        msg.Broadcast("TimeDown", 3f);
        Assert.Equal(["time 3", "too 3"], calls);
    }

    [Fact]
    public void RemovingTheOnlyListenerDeletesTheEventType()
    {
        msg.Add<NetProtType>("Connect", OnNet);
        msg.Remove<NetProtType>("Connect", OnNet);
        Assert.False(msg.HasListeners("Connect"));
        // The earlier listener took a NetProtType, so these broadcasts with no argument and with
        // two would fail if the event type still kept its signature.
        msg.Broadcast("Connect");
        msg.Broadcast("Connect", 1, "two");
        Assert.Empty(calls);
    }

    [Fact]
    public void RemovingAListenerThatIsNotThereDoesNothing()
    {
        msg.Add<NetProtType>("Connect", OnNet);
        // Three ways to miss: right signature but another method, another signature, and an event
        // name that was never added. None may throw or disturb OnNet.
        msg.Remove<NetProtType>("Connect", OnOther);
        msg.Remove<float>("Connect", OnTime);
        msg.Remove("Nobody", OnNothing);
        msg.Broadcast("Connect", NetProtType.UDP);
        Assert.Equal(["net UDP"], calls);
    }

    /// <summary>
    /// Against a one-argument listener: no argument, one of the wrong type, then a correct first
    /// argument followed by one or two extra. The messenger is a parameter because static data
    /// cannot reach the test instance's own.
    /// </summary>
    public static TheoryData<string, Action<Messenger>> MismatchedBroadcasts => new()
    {
        { "DisConnect", m => m.Broadcast("DisConnect") },
        { "DisConnect", m => m.Broadcast("DisConnect", 1) },
        { "DisConnect", m => m.Broadcast("DisConnect", NetProtType.UDP, 2f) },
        { "DisConnect", m => m.Broadcast("DisConnect", NetProtType.UDP, 2f, "three") },
    };

    [Theory]
    [MemberData(nameof(MismatchedBroadcasts))]
    public void BroadcastWithOtherArgumentTypesFailsWithTheBroadcastMessageAndCallsNobody(string eventType, Action<Messenger> broadcast)
    {
        msg.Add<NetProtType>(eventType, OnNet);
        var e = Assert.Throws<BroadcastException>(() => broadcast(msg));
        Assert.Equal($"Broadcasting message \"{eventType}\" but listeners have a different signature than the broadcaster.", e.Message);
        Assert.Empty(calls);
    }

    [Fact]
    public void ListenerThatRemovesItselfIsCalledInThatBroadcastOnly()
    {
        Callback<NetProtType>? self = null;
        // The lambda refers to the variable that holds it, so self must be declared before it is
        // assigned.
        self = t => { calls.Add("self"); msg.Remove("DisConnect", self!); };
        msg.Add("DisConnect", self);
        msg.Add<NetProtType>("DisConnect", OnNet);
        msg.Broadcast("DisConnect", NetProtType.UDP);
        msg.Broadcast("DisConnect", NetProtType.UDP);
        // OnNet still runs in the first broadcast although the listener before it has just been
        // removed; the second broadcast reaches OnNet alone.
        Assert.Equal(["self", "net UDP", "net UDP"], calls);
    }

    [Fact]
    public void FailingListenerStopsTheBroadcastAndReachesTheBroadcaster()
    {
        msg.Add<float>("TimeDown", _ => throw new InvalidOperationException("listener broke"));
        msg.Add<float>("TimeDown", OnTime);
        // Throws wants the exact type, so the listener's exception must arrive unwrapped. OnTime
        // was added after the failing listener and is therefore never reached.
        Assert.Throws<InvalidOperationException>(() => msg.Broadcast("TimeDown", 1f));
        Assert.Empty(calls);
    }

    [Fact]
    public void ThreeArgumentListenersGetTheirArguments()
    {
        var got = new List<(long, long, float)>();
        msg.Add<long, long, float>("Downloading", (a, b, c) => got.Add((a, b, c)));
        msg.Broadcast("Downloading", 5L, 10L, 0.5f);
        Assert.Equal([(5L, 10L, 0.5f)], got);
    }

    [Fact]
    public void PrintEventTableWritesTheHeaderOneLinePerEntryAndTheClosingLine()
    {
        msg.Add<NetProtType>("Connect", OnNet);
        // Capturing starts after the add, so the log holds only what the print itself writes.
        using var log = new LogCapture();
        msg.PrintEventTable();
        Assert.Equal(["\t\t\t=== MESSENGER PrintEventTable ===", "\t\t\tConnect\t\tCallback<NetProtType>", "\n"], log.All);
    }
}
