using Pivra.Core;
using Pivra.Device;
using Pivra.Engine.Hosting;

namespace Pivra.Tests;

/// <summary>
/// The app as the launcher starts it, once per test process: the registry is static and binds to the scene it was
/// created in, so it is created here, in a scene built like the app's, before any test makes a host of its own.
/// The app's phone takes a loopback /24 of its own: its main screen starts the protocol's transport and sends
/// discovery to that subnet, where no other test process has a TV.
/// </summary>
public static class TestApp
{
    private static readonly Lock gate = new();
    private static HeadlessHost? host;

    /// <summary>The app's phone address: 127.a.b.1, chosen at random per test process.</summary>
    public static string Address { get; } = $"127.{Random.Shared.Next(200, 255)}.{Random.Shared.Next(0, 256)}.1";

    /// <summary>Another address in the phone's subnet (last part 2 to 254), for a TV of a test.</summary>
    public static string Neighbour(int last) => Address[..Address.LastIndexOf('.')] + "." + last;

    /// <summary>The host of the app's scene; made, launched and run for one frame on first use.</summary>
    public static HeadlessHost Host
    {
        get
        {
            lock (gate)
            {
                if (host == null)
                {
                    Pivra.Device.Host.Current = HostProfile.Desktop with { FallbackAddress = Address };
                    host = new HeadlessHost();
                    SceneBuilder.Build(host.Scene);
                    host.Step();
                }
                // Tests run on the runner's threads: the app's host moves to the thread of the test using it.
                host.BindToCallingThread();
                return host;
            }
        }
    }

    /// <summary>Makes sure the registry exists; call before making another host.</summary>
    public static void Ensure() => _ = Host;
}
