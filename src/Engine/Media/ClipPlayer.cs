using Pivra.Engine.Scene;

namespace Pivra.Engine.Media;

/// <summary>
/// Plays a live microphone clip for the recorder's audio input: a play head that follows the microphone through
/// its loop. It never reaches the speaker (the recorder's use is muted); speaker output is the sound layer's job.
/// The play head is read from any thread.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly object gate = new();
    private MicrophoneClip? clip;
    private long head;
    private bool playing;

    /// <summary>The clip played; setting it stops playback.</summary>
    public MicrophoneClip? Clip
    {
        get { lock (gate) return clip; }
        set
        {
            lock (gate)
            {
                clip = value;
                playing = false;
                TimeSamples = 0;
            }
        }
    }

    /// <summary>Where playback starts within the clip's loop, in samples.</summary>
    public int TimeSamples { get; set; }

    /// <summary>Whether playback wraps at the end of the clip (a live microphone clip always does).</summary>
    public bool Loop { get; set; }

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/>.</summary>
    public bool IsPlaying
    {
        get { lock (gate) return playing; }
    }

    /// <summary>Starts playing from <see cref="TimeSamples"/>.</summary>
    public void Play()
    {
        lock (gate)
        {
            if (clip == null) return;
            // The loop position maps onto the recording's running sample count, never ahead of the live input.
            long written = clip.Written;
            long back = (clip.Position - TimeSamples + clip.Samples) % clip.Samples;
            head = Math.Max(0, written - back);
            playing = true;
        }
    }

    /// <summary>Stops playing.</summary>
    public void Stop()
    {
        lock (gate) playing = false;
    }

    /// <summary>Takes the samples played since the last read (mono), up to the destination's length; 0 while stopped.</summary>
    public int Read(Span<float> destination)
    {
        lock (gate)
        {
            if (!playing || clip == null) return 0;
            int got = clip.Read(head, destination);
            head = Math.Max(head, clip.Written - clip.Samples) + got;
            return got;
        }
    }
}
