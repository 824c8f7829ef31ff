/*
 * Exercises music and one-shot sounds in a frame loop that the tests step by hand. Music is keyed
 * by its path and lasts until stopped, while a sound's scene object goes away by itself when its
 * clip ends. Tests count scene objects by name to see what is alive. The class shares a test
 * collection, so it does not run in parallel with the others in it.
 */
using Pivra.Device;
using Pivra.Engine.Audio;
using Pivra.Engine.Resources;

namespace Pivra.Tests.Device;

[Collection(MainThreadCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    private readonly FrameLoopHost app = new();
    private readonly AudioManager audio = new();

    public void Dispose() => app.Dispose();

    private int ObjectsNamed(string name) => app.Scene.AllObjects().Count(o => o.Name == name);

    [Fact]
    public void MusicStartedTwiceMakesOneObjectThatOneStopRemoves()
    {
        audio.StartMusic("Audios/connecting");
        // The second start must not add a source, or the single stop below would leave one
        // looping.
        audio.StartMusic("Audios/connecting");
        Assert.Equal(1, ObjectsNamed("Music : connecting"));
        var source = audio.Musics["Audios/connecting"];
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
        audio.StopMusic("Audios/connecting");
        Assert.Equal(0, ObjectsNamed("Music : connecting"));
        Assert.Empty(audio.Musics);
    }

    [Fact]
    public void StoppingMusicThatNeverStartedDoesNothing()
    {
        audio.StartMusic("Audios/connecting");
        audio.StopMusic("Audios/connectfailure");
        Assert.Single(audio.Musics);
        Assert.Equal(1, ObjectsNamed("Music : connecting"));
        audio.StopMusic("Audios/connecting");
    }

    [Fact]
    public void TwoQuickCuesPlayTogetherAndEachGoesAtTheEndOfItsClip()
    {
        float length = Resources.Load<AudioClip>("Audios/connectsuccess").Length;
        audio.PlaySound("Audios/connectsuccess");
        // Starting the cues one frame apart makes them end on different frames, so the wait below
        // can observe a count of exactly one.
        app.Step();
        audio.PlaySound("Audios/connectsuccess");
        Assert.Equal(2, ObjectsNamed("Sound : connectsuccess"));
        Assert.True(app.Host.StepUntil(() => ObjectsNamed("Sound : connectsuccess") == 1, maxFrames: 200));
        // The second went one frame after the first.
        app.Step();
        Assert.Equal(0, ObjectsNamed("Sound : connectsuccess"));
        Assert.InRange(length, 0.2f, 3f);
    }

    [Theory]
    [InlineData("Audios/connecting")]
    [InlineData("Audios/connectsuccess")]
    [InlineData("Audios/connectfailure")]
    public void EveryCueOfTheConnectionFlowLoads(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        Assert.True(clip.Length > 0.1f, path);
    }

    [Fact]
    public void A_connect_attempts_sounds_are_freed_once_they_end_and_the_next_attempt_loads_them_afresh()
    {
        var clips = new List<AudioClip>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            audio.StartMusic("Audios/connecting");
            // The clip is taken before the stop, which removes the entry from Musics.
            clips.Add(audio.Musics["Audios/connecting"].Clip!);
            audio.StopMusic("Audios/connecting");
            audio.PlaySound("Audios/connectfailure");
            // The cue is looked up by object name while it still plays, because its object is gone
            // once the clip ends.
            var cue = app.Scene.AllObjects().First(o => o.Name == "Sound : connectfailure").GetComponent<AudioSource>()!.Clip!;
            clips.Add(cue);
            Assert.True(app.Host.StepUntil(() => ObjectsNamed("Sound : connectfailure") == 0, maxFrames: 400));
        }
        Assert.All(clips, c => Assert.True(c.IsUnloaded, c.Name));
        // Three attempts with two clips each give six distinct objects, so no attempt was handed a
        // clip that an earlier one had unloaded.
        Assert.Equal(clips.Count, clips.Distinct().Count());
    }
}
