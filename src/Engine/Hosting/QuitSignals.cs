using System.Runtime.InteropServices;

namespace Pivra.Engine.Hosting;

/// <summary>
/// Turns SIGINT and SIGTERM into the host's normal quit: the run loop ends after its frame and every component gets
/// its quit call, so what the app does on quitting (saying goodbye on the network, finishing a recording) still
/// happens. A second signal while quitting takes the system's default and ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    private QuitSignals(GameHost host)
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(host, context)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(host, context)),
        ];
    }

    /// <summary>Has the two signals ask <paramref name="host"/> to quit until the result is disposed.</summary>
    public static QuitSignals Hook(GameHost host) => new(host);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }

    private void OnSignal(GameHost host, PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        host.RequestQuit(host.ExitCode);
    }
}
