namespace Pivra.Tests.Net;

/// <summary>A wall clock the test moves by hand; the transports' threads read it.</summary>
internal sealed class ManualClock
{
    private double now = 1_700_000_000;

    public double Now() => Volatile.Read(ref now);

    public void Advance(double seconds) => Volatile.Write(ref now, Now() + seconds);
}
