using Pivra.Core;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Platform;
using Pivra.Engine.UI;
using Pivra.Net;
using Pivra.Tv;
using Pivra.UI;

namespace Pivra.Tests.UI;

/// <summary>
/// The app's own main screen, made afresh on the app's panel stack, with the app's network facade, sounds and
/// permissions, driven by a headless frame loop with a hand-driven clock. Taps go to the buttons' click events
/// (the pointer routing has tests of its own and the end-to-end runs use it). Disposing leaves the app as launched.
/// </summary>
public sealed class MainScreenRig : IDisposable
{
    private readonly HostProfile savedHost;
    private readonly List<NetServer> tvs = [];

    public MainScreenRig(bool android = false)
    {
        App = new FrameLoopHost();
        // Read after the app exists: it pins the host's address on its first start.
        savedHost = Pivra.Device.Host.Current;
        if (android)
        {
            Phone = new SimulatedAndroidHost { IpAddress = AndroidAddress(TestApp.Address) };
            Pivra.Device.Host.Current = new HostProfile(HostKind.Android, Phone, TestApp.Address, "255.255.255.0");
        }
        PermissionTool.Reset();
        ClearPanels();
        Context.Data.Temp.caming = false;
        Screen = Context.Panel.Show<MainPanel3>(false);
    }

    public FrameLoopHost App { get; }
    public MainPanel3 Screen { get; }
    public SimulatedAndroidHost? Phone { get; }

    public BasePanel Top => Context.Panel.ShowList[^1];

    /// <summary>Runs frames of the given game seconds each.</summary>
    public void Step(int frames = 1, float seconds = 0.1f) => App.Host.Step(frames, seconds);

    /// <summary>Presses the button at a path under a panel.</summary>
    public static void Press(BasePanel panel, string path) =>
        (panel.gameObject.Find(path) ?? throw new KeyNotFoundException(path)).GetComponent<Button>()!.OnClick.Invoke();

    public static string TextOf(BasePanel panel, string path) => panel.gameObject.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>A TV receiver on the protocol's ports at an address of the phone's subnet.</summary>
    public NetServer Tv(int last)
    {
        var server = App.Scene.Create("NetServer").AddComponent<NetServer>();
        server.Address = TestApp.Neighbour(last);
        server.TcpPorts = [0];
        tvs.Add(server);
        App.Step();
        return server;
    }

    /// <summary>Whether a one-shot cue of that clip name plays now.</summary>
    public static bool Playing(string name) =>
        Engine.Scene.Scene.Active.AllObjects().Any(o => o.Name == "Sound : " + name);

    public void Dispose()
    {
        App.Host.BindToCallingThread();
        // The frame loop's queues outlive the test: a routine left running would act in the next one.
        Screen.broadcastTask?.Stop();
        Screen.quitTask?.Stop();
        foreach (var tv in tvs) tv.Release();
        Context.NetClient.DisConnect(NetProtType.UDP);
        Context.NetClient.DisConnect(NetProtType.TCP);
        ClearPanels();
        // A fresh start of the network, as the app's first show does: a stop still under way would swallow it.
        Context.NetClient.Stop();
        Wait.Until(() => !Context.NetClient.Running, 5);
        Pivra.Device.Host.Current = savedHost;
        PermissionTool.Reset();
        Context.Data.Temp.caming = false;
        // The app as launched: its main screen alone, its network running.
        Context.Panel.Show<MainPanel3>(false);
        App.Dispose();
    }

    private static void ClearPanels()
    {
        for (int i = Context.Panel.CreateList.Count - 1; i >= 0; i--)
            if (i < Context.Panel.CreateList.Count) Context.Panel.Destroy(Context.Panel.CreateList[i]);
        Context.Data.Temp.camPanel = null;
    }

    private static int AndroidAddress(string dotted)
    {
        var b = System.Net.IPAddress.Parse(dotted).GetAddressBytes();
        return b[0] | b[1] << 8 | b[2] << 16 | b[3] << 24;
    }
}
