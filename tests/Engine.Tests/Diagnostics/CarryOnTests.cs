/*
 * Checks that a failing action does not stop its caller: Run logs the exception and answers false,
 * while Step hands the text to the writer it is given and answers null.
 */
using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.Tests.Diagnostics;

public sealed class CarryOnTests
{
    [Fact]
    public void AFailureIsOneErrorLineOfMessageAndStackTraceAndTheNextItemStillRuns()
    {
        using var capture = new LogCapture();
        var ran = new List<int>();
        // ToList runs the lazy Select at once, so all three items have run before the asserts read
        // ran and the log.
        var results = new[] { 1, 2, 3 }.Select(i => CarryOn.Run(() =>
        {
            if (i == 2) throw new InvalidOperationException("item two broke");
            ran.Add(i);
        })).ToList();

        Assert.Equal([true, false, true], results);
        Assert.Equal([1, 3], ran);
        var line = Assert.Single(capture.At(LogLevel.Error));
        Assert.StartsWith("item two broke ", line);
        Assert.Contains(nameof(AFailureIsOneErrorLineOfMessageAndStackTraceAndTheNextItemStillRuns), line);
    }

    [Fact]
    public void AWorkerLineGoesToItsOwnWriterOnlyAndAFailedStepAnswersNull()
    {
        using var capture = new LogCapture();
        var handedOn = new List<string>();

        Assert.Null(CarryOn.Step(0, static _ => throw new IOException("socket closed"), handedOn.Add));
        // A step's own false must stay distinct from the null of a throw, and adds no line to
        // handedOn.
        Assert.Equal(false, CarryOn.Step(0, static _ => false, handedOn.Add));

        Assert.StartsWith("socket closed ", Assert.Single(handedOn));
        Assert.Empty(capture.Lines);
    }
}
