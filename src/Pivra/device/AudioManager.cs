using System.Collections;
using Pivra.Core;
using Pivra.Engine.Audio;
using Pivra.Engine.Resources;
using Pivra.Engine.Routines;
using Pivra.Engine.Scene;

namespace Pivra.Device;

/// <summary>
/// The app's sound cues and looping sounds; each playing sound has a scene object of its own, so several play at
/// once. Without an audio device the engine plays silence. Main thread only.
/// </summary>
public sealed class AudioManager
{
    private readonly Dictionary<string, AudioSource> musics = new(StringComparer.Ordinal);

    /// <summary>Looping sounds now playing, by resource path.</summary>
    public IReadOnlyDictionary<string, AudioSource> Musics => musics;

    /// <summary>Plays a one-shot cue; its object goes away when the clip has played.</summary>
    public void PlaySound(string path)
    {
        var source = Play("Sound : ", path, loop: false);
        MonoManager.Call(DestroyAfter(source.SceneObject, source.Clip!.Length));
    }

    /// <summary>Starts a looping sound; a path already playing is left alone.</summary>
    public void StartMusic(string path)
    {
        if (musics.ContainsKey(path)) return;
        musics[path] = Play("Music : ", path, loop: true);
    }

    /// <summary>Ends the looping sound of the path; a path not playing is ignored.</summary>
    public void StopMusic(string path)
    {
        if (!musics.Remove(path, out var source)) return;
        source.SceneObject.Destroy();
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    private static AudioSource Play(string prefix, string path, bool loop)
    {
        var clip = Resources.Load<AudioClip>(path);
        var obj = Scene.Active.Create(prefix + Path.GetFileNameWithoutExtension(path));
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        return source;
    }

    private static IEnumerator DestroyAfter(SceneObject obj, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        obj.Destroy();
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }
}
