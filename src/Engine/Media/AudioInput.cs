namespace Pivra.Engine.Media;

/// <summary>
/// Feeds a recorder with what a <see cref="ClipPlayer"/> plays, every 20 ms on a thread of its own, stamped by the
/// recording's clock; mono input goes to every channel. Disposing stops the feed.
/// </summary>
public sealed class AudioInput : IDisposable
{
    private readonly Mp4Recorder recorder;
    private readonly RealtimeClock clock;
    private readonly ClipPlayer player;
    private readonly Thread thread;
    private readonly ManualResetEventSlim stop = new();

    /// <summary>Starts feeding the recorder.</summary>
    public AudioInput(Mp4Recorder recorder, RealtimeClock clock, ClipPlayer player)
    {
        this.recorder = recorder;
        this.clock = clock;
        this.player = player;
        thread = new Thread(Run) { IsBackground = true, Name = "recorder audio input" };
        thread.Start();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        stop.Set();
        thread.Join();
        stop.Dispose();
    }

    private void Run()
    {
        var mono = new float[recorder.SampleRate / 5];
        var interleaved = new float[mono.Length * recorder.Channels];
        while (!stop.Wait(20))
        {
            int got;
            while ((got = player.Read(mono)) > 0)
            {
                for (int i = 0; i < got; i++)
                    for (int c = 0; c < recorder.Channels; c++) interleaved[i * recorder.Channels + c] = mono[i];
                recorder.CommitSamples(interleaved.AsSpan(0, got * recorder.Channels), clock.Timestamp);
            }
            // Silence from a player that is stopped or behind still keeps the track in step with the clock.
            recorder.CommitSamples([], clock.Timestamp);
        }
    }
}
