using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Pivra.Tests.Core;

/// <summary>
/// A DISPLAY value that no X server answers: either a local display number nobody holds, or (forwarded) a display
/// on 127.0.0.1 whose port takes each connection and drops it at once, as the forward of an ssh session that has
/// gone does.
/// </summary>
internal sealed class DeadDisplay : IDisposable
{
    private readonly TcpListener? listener;

    private DeadDisplay(string value, TcpListener? listener)
    {
        Value = value;
        this.listener = listener;
        if (listener != null) _ = DropAll(listener);
    }

    /// <summary>The text for DISPLAY.</summary>
    public string Value { get; }

    public static DeadDisplay Make(bool forwarded) => forwarded ? Forwarded() : new DeadDisplay(":" + FreeLocalNumber().ToString(CultureInfo.InvariantCulture), null);

    public void Dispose() => listener?.Stop();

    // X servers listen on 6000 + the display number.
    private static DeadDisplay Forwarded()
    {
        for (int attempt = 0; ; attempt++)
        {
            int number = Random.Shared.Next(100, 3000);
            var listener = new TcpListener(IPAddress.Loopback, 6000 + number);
            try
            {
                listener.Start();
                return new DeadDisplay("127.0.0.1:" + number.ToString(CultureInfo.InvariantCulture), listener);
            }
            catch (SocketException) when (attempt < 20)
            {
                listener.Dispose();
            }
        }
    }

    private static int FreeLocalNumber()
    {
        while (true)
        {
            int number = Random.Shared.Next(3000, 9000);
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !File.Exists($"/tmp/.X{number}-lock")) return number;
        }
    }

    private static async Task DropAll(TcpListener listener)
    {
        try
        {
            while (true)
            {
                using var client = await listener.AcceptSocketAsync();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }
}
