using Pivra.Core;
using Pivra.Engine.Diagnostics;

namespace Pivra.Net;

/// <summary>
/// How the phone's transports write their lines: at once on the main thread, otherwise handed to it through
/// <see cref="MonoManager.Call(Action?)"/>. Only lines written on the main thread reach the console and the cloud
/// log, so a transport thread never writes to the log itself.
/// </summary>
internal static class TransportLog
{
    /// <summary>Writes a line at the level, on the main thread. Any thread.</summary>
    public static void Write(LogLevel level, string text)
    {
        if (Log.IsMainThread) Log.Write(level, text);
        else MonoManager.Call(() => Log.Write(level, text));
    }
}
