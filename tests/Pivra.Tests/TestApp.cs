using Pivra.Core;
using Pivra.Engine.Hosting;

namespace Pivra.Tests;

/// <summary>
/// The app as the launcher starts it, once per test process: the registry is static and binds to the scene it was
/// created in, so it is created here, in a scene built like the app's, before any test makes a host of its own.
/// </summary>
public static class TestApp
{
    private static readonly Lock gate = new();
    private static HeadlessHost? host;

    /// <summary>The host of the app's scene; made, launched and run for one frame on first use.</summary>
    public static HeadlessHost Host
    {
        get
        {
            lock (gate)
            {
                if (host == null)
                {
                    host = new HeadlessHost();
                    SceneBuilder.Build(host.Scene);
                    host.Step();
                }
                return host;
            }
        }
    }

    /// <summary>Makes sure the registry exists; call before making another host.</summary>
    public static void Ensure() => _ = Host;
}
