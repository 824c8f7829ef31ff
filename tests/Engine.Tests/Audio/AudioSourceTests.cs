/*
 * Plays a short clip through an audio source on a headless host and checks its play state and
 * position against stepped time. The constructor writes the half-second file before either test
 * loads it.
 */
using Pivra.Engine.Audio;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Hosting;
using EngineResources = Pivra.Engine.Resources.Resources;

namespace Pivra.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempResources files = new();
    private readonly LogCapture log = new();

    public AudioSourceTests() => files.File("Audios/cue.wav", TestWav.Tone(8000, 4000)); // half a second

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        files.Dispose();
    }

    [Fact]
    public void WithoutASoundDeviceAOneShotStillPlaysForItsLengthSilentlyAndWithoutWarnings()
    {
        var source = host.Scene.Create("Sound : cue").AddComponent<AudioSource>();
        source.Clip = EngineResources.Load<AudioClip>("Audios/cue");
        source.Play();
        host.Step(0.3f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        // 0.3 s and 0.25 s make 0.55 s, past the clip's 0.5 s, so the one-shot ends by itself.
        host.Step(0.25f);
        Assert.False(source.IsPlaying);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ALoopedClipPlaysUntilStoppedAndWrapsItsPosition()
    {
        var source = host.Scene.Create("music").AddComponent<AudioSource>();
        source.Clip = EngineResources.Load<AudioClip>("Audios/cue");
        source.Loop = true;
        source.Play();
        host.Step(7, 0.1f);
        Assert.True(source.IsPlaying);
        // Seven steps of 0.1 s make 0.7 s, and taking off one clip length of 0.5 s leaves 0.2 s.
        Assert.Equal(0.2f, source.Time, 3);
        source.Stop();
        Assert.False(source.IsPlaying);
        // Stopping leaves the clip assigned, so the source still holds its one reference until its
        // object is destroyed.
        Assert.Equal(1, EngineResources.ReferenceCount(source.Clip));
        source.SceneObject.Destroy();
        Assert.Equal(1, EngineResources.UnloadUnusedAssets());
    }
}
