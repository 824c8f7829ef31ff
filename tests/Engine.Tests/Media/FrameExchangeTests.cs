/*
 * Checks how a reader hands frames to the main side. Publish takes the filled buffer by reference
 * and leaves another in its place, while TakeNewest copies the latest frame out and uses the
 * caller's counter to tell whether it is new.
 */
using Pivra.Engine.Media;

namespace Pivra.Engine.Tests.Media;

public sealed class FrameExchangeTests
{
    [Fact]
    public void TheMainSideTakesOnlyTheNewestFrameAndEachFrameOnce()
    {
        var exchange = new FrameExchange();
        var back = new byte[4];
        long taken = 0;
        var target = new byte[4];

        Assert.Null(exchange.TakeNewest(ref taken, target));
        for (byte frame = 1; frame <= 3; frame++)
        {
            // Publish may leave a buffer of another length, so its size is checked before filling.
            if (back.Length != 4) back = new byte[4];
            Array.Fill(back, frame);
            exchange.Publish(ref back);
        }

        Assert.NotNull(exchange.TakeNewest(ref taken, target));
        Assert.Equal([3, 3, 3, 3], target);
        // The counter jumps from 0 to 3, as frames 1 and 2 were overtaken.
        Assert.Equal(3, taken);
        Assert.Null(exchange.TakeNewest(ref taken, target));
    }

    [Fact]
    public void TheReaderGetsBackTheBufferItHandedOverBefore()
    {
        var exchange = new FrameExchange();
        var first = new byte[4];
        var second = new byte[4];
        var back = first;

        exchange.Publish(ref back);
        back = second;
        exchange.Publish(ref back);

        // Two buffers in turn: the reader never writes into the frame the main side may be copying.
        Assert.Same(first, back);
    }
}
