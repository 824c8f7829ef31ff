/*
 * Checks the queue that carries items from posting threads to the one that delivers them: order
 * per poster, what one delivery call covers, and when a wait returns.
 */
using Pivra.Engine.Hosting;

namespace Pivra.Engine.Tests.Hosting;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void EachThreadsItemsArriveInTheOrderItPostedThem()
    {
        var queue = new MainThreadQueue<(int Thread, int Item)>();
        var posters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 1000; i++) queue.Post((t, i));
        })).ToList();
        posters.ForEach(p => p.Start());
        // Joining all posters first means the single DeliverPending call below has all 4000 items
        // to hand over.
        posters.ForEach(p => Assert.True(p.Join(TimeSpan.FromSeconds(10))));

        var delivered = new List<(int Thread, int Item)>();
        queue.DeliverPending(delivered.Add);

        Assert.Equal(4000, delivered.Count);
        // GroupBy keeps the delivery order inside each group, so only the order within a thread is
        // checked; threads may interleave freely.
        foreach (var group in delivered.GroupBy(d => d.Thread))
            Assert.Equal(Enumerable.Range(0, 1000), group.Select(d => d.Item));
    }

    [Fact]
    public void AnItemPostedByADeliveryWaitsForTheNextCall()
    {
        var queue = new MainThreadQueue<string>();
        var delivered = new List<string>();
        queue.Post("first");
        queue.Post("second");
        void Deliver(string item)
        {
            delivered.Add(item);
            if (item == "first") queue.Post("posted by first");
        }

        // The item posted during this call is left queued, so a delivery that posts again can't
        // keep one call running forever.
        queue.DeliverPending(Deliver);
        Assert.Equal(["first", "second"], delivered);

        queue.DeliverPending(Deliver);
        Assert.Equal(["first", "second", "posted by first"], delivered);
    }

    [Fact]
    public void WaitReturnsOnAPostOrAWakeAndOtherwiseAtTheBound()
    {
        var queue = new MainThreadQueue<int>();
        Assert.False(queue.Wait(TimeSpan.FromMilliseconds(20)));

        // The wake comes before the wait and must be remembered; if it were lost, the wait would
        // run its ten seconds and answer false.
        queue.Wake();
        Assert.True(queue.Wait(TimeSpan.FromSeconds(10)));

        queue.Post(1);
        Assert.True(queue.Wait(TimeSpan.Zero));
        // Something still queued answers at once, however often it is asked.
        Assert.True(queue.Wait(TimeSpan.Zero));
    }
}
