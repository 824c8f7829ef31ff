using System.Diagnostics;
using Pivra.Core;
using Pivra.Engine.Web;
using Pivra.TestServer;
using Pivra.Update;

namespace Pivra.Tests.Update;

/// <summary>
/// A frame-loop host for update tests: a temporary folder (deleted at the end), the pinned key set to a test
/// server's (restored at the end), the update events recorded in order, and a pump that runs frames in step with the
/// wall clock, as the app's loop does, waking as soon as a request has something for the main thread.
/// </summary>
internal sealed class UpdateBed : IDisposable
{
    private readonly string savedKey = AcceptAllCertificatesSignedWithASpecificPublicKey.PUB_KEY;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<(string Type, Delegate Handler)> listeners = [];
    private double last;

    public UpdateBed()
    {
        Dir = Directory.CreateTempSubdirectory("pivra-update-test-").FullName;
        Listen();
    }

    public FrameLoopHost App { get; } = new();
    public string Dir { get; }
    public List<string> Events { get; } = [];

    public string PathIn(string name) => Path.Combine(Dir, name);

    public void Pin(HttpsTestServer server) => AcceptAllCertificatesSignedWithASpecificPublicKey.PUB_KEY = server.PublicKeyHex;

    /// <summary>Runs frames until the condition holds; fails after the given seconds.</summary>
    public void Pump(Func<bool> until, double seconds = 30)
    {
        var deadline = clock.Elapsed.TotalSeconds + seconds;
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > deadline) throw new Xunit.Sdk.XunitException($"condition not reached in {seconds} s");
            Frame();
        }
    }

    /// <summary>Runs frames for the given wall-clock seconds.</summary>
    public void PumpFor(double seconds)
    {
        var until = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < until) Frame();
    }

    private void Frame()
    {
        WebRequest.WaitForEvents(TimeSpan.FromMilliseconds(10));
        double now = clock.Elapsed.TotalSeconds;
        App.Host.Step((float)(now - last));
        last = now;
    }

    private void Listen()
    {
        foreach (var name in new[] { UpdateEvent.Stop, UpdateEvent.NoVersion, UpdateEvent.Error, UpdateEvent.DownloadError, UpdateEvent.DownloadComplete }.Select(e => e.ToString()))
        {
            Callback handler = () => Events.Add(name);
            Context.Msg.Add(name, handler);
            listeners.Add((name, handler));
        }
        Callback<string> newVersion = log => Events.Add("NewVersion " + log);
        Context.Msg.Add(nameof(UpdateEvent.NewVersion), newVersion);
        listeners.Add((nameof(UpdateEvent.NewVersion), newVersion));
        Callback<long, long, float> downloading = (pos, len, _) => Events.Add($"Downloading {pos}/{len}");
        Context.Msg.Add(nameof(UpdateEvent.Downloading), downloading);
        listeners.Add((nameof(UpdateEvent.Downloading), downloading));
    }

    public void Dispose()
    {
        // The runner may tear a test down on another thread than the one that ran it.
        App.Host.BindToCallingThread();
        foreach (var (type, handler) in listeners)
        {
            switch (handler)
            {
                case Callback c: Context.Msg.Remove(type, c); break;
                case Callback<string> c: Context.Msg.Remove(type, c); break;
                case Callback<long, long, float> c: Context.Msg.Remove(type, c); break;
            }
        }
        AcceptAllCertificatesSignedWithASpecificPublicKey.PUB_KEY = savedKey;
        try
        {
            App.Dispose();
        }
        finally
        {
            Directory.Delete(Dir, recursive: true);
        }
    }
}
