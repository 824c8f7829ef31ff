using Pivra.Engine.Diagnostics;

namespace Pivra.Net;

/// <summary>The loop every transport thread runs: one pass after another, 1 ms apart, a failing pass logged and the loop kept alive.</summary>
internal static class TransportLoop
{
    /// <summary>
    /// Runs <paramref name="pass"/> while <paramref name="running"/> holds, until a pass returns false. A pass that
    /// throws is logged through <paramref name="logError"/>; with <paramref name="quietWhenStopped"/> not once the
    /// transport stopped, because a socket closed under a read is then the normal end.
    /// </summary>
    public static void Run(Func<bool> running, Func<bool> pass, Action<string> logError, bool quietWhenStopped)
    {
        Action<string> log = quietWhenStopped ? error => { if (running()) logError(error); } : logError;
        while (running())
        {
            if (CarryOn.Step(pass, static p => p(), log) == false) break;
            Thread.Sleep(1);
        }
    }
}
