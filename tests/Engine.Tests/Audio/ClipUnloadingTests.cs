/*
 * Plays clips on a counting device and compares the device copies alive with the clips loaded. A
 * source's play reaches the device's Play, which asks the base class for the clip's sound, and
 * that calls LoadSound when a copy has to be made. Unloading a clip comes back through
 * UnloadSound, so the two counters show both leaks and needless copies.
 */
using Pivra.Engine.Audio;
using Pivra.Engine.Hosting;
using EngineResources = Pivra.Engine.Resources.Resources;

namespace Pivra.Engine.Tests.Audio;

/// <summary>Unloading a clip frees its samples and the sound the device made of it, so reloading a cue does not pile up sounds.</summary>
public sealed class ClipUnloadingTests : IDisposable
{
    // Counts the device copies alive; a voice plays a copy without making one of its own.
    private sealed class CountingDevice : AudioDevice
    {
        /// <summary>
        /// Takes over as the current device. Field initialisers run in textual order, so this
        /// happens after the host is made and before a test plays anything.
        /// </summary>
        public CountingDevice() => Current = this;
        public int LiveSounds { get; private set; }
        public int Made { get; private set; }
        public override object Play(AudioClip clip, float volume) => SoundOf(clip);
        public override bool IsPlaying(object voice) => true;
        public override void SetVolume(object voice, float volume) { }
        public override void Stop(object voice) { }
        protected override object LoadSound(AudioClip clip)
        {
            LiveSounds++;
            Made++;
            return new object();
        }
        protected override void UnloadSound(object sound) => LiveSounds--;
    }

    private readonly HeadlessHost host = new();
    private readonly TempResources files = new();
    private readonly CountingDevice device = new();

    public ClipUnloadingTests() => files.File("Audios/cue.wav", TestWav.Tone(8000, 4000));

    public void Dispose()
    {
        device.Dispose();
        host.Dispose();
        files.Dispose();
    }

    [Fact]
    public void EveryLoadPlayUnloadRoundLeavesNoSoundBehind()
    {
        AudioClip? previous = null;
        for (int round = 0; round < 5; round++)
        {
            var source = host.Scene.Create("Sound : cue").AddComponent<AudioSource>();
            var clip = EngineResources.Load<AudioClip>("Audios/cue");
            // The first round compares with null and passes trivially; from the second on it shows
            // that the load made a new clip.
            Assert.NotSame(previous, clip);
            source.Clip = clip;
            source.Play();
            Assert.Equal(1, device.LiveSounds);
            // The source holds the clip, so the unload below finds it unused only once the
            // source's object is gone.
            source.SceneObject.Destroy();
            Assert.Equal(1, EngineResources.UnloadUnusedAssets());
            Assert.Equal((0, 0, true, 0), (device.LiveSounds, device.LoadedClips, clip.IsUnloaded, clip.Samples));
            previous = clip;
        }
        Assert.Equal(5, device.Made);
    }

    [Fact]
    public void AClipStillHeldIsNotUnloadedAndKeepsItsOneSound()
    {
        var source = host.Scene.Create("music").AddComponent<AudioSource>();
        source.Clip = EngineResources.Load<AudioClip>("Audios/cue");
        source.Loop = true;
        source.Play();
        source.Play();
        Assert.Equal(0, EngineResources.UnloadUnusedAssets());
        Assert.Equal((1, 1, false), (device.LiveSounds, device.Made, source.Clip!.IsUnloaded));
    }

    [Fact]
    public void AnUnloadedClipReadsAsSilenceAndPlaysNothing()
    {
        var clip = AudioClip.Create("made", 100, 1, 8000);
        clip.SetData([0.5f, 0.5f], 0);
        var source = host.Scene.Create("made").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // Unloads directly, although the source still holds the clip, and the device copy must go
        // as well.
        clip.Unload();
        Assert.Equal(0, device.LiveSounds);
        // Starts as ones, so zeros afterwards prove that GetData wrote silence over the whole
        // buffer.
        var read = new float[4] { 1, 1, 1, 1 };
        clip.GetData(read, 3);
        Assert.Equal(new float[4], read);
        // Writing samples to an unloaded clip must not revive it: the play that follows makes no
        // sound.
        clip.SetData([1f], 0);
        source.Play();
        Assert.Equal(0, device.LiveSounds);
    }
}
