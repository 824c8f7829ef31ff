/*
 * Checks how loaded assets are counted, kept and freed, and that PNG, WAV and text files load with
 * the right content. The constructor writes one small file of each kind, and the tests load them
 * by path through the static EngineResources. Loading alone holds nothing: a count rises through a
 * component that uses the asset or through Retain, and UnloadUnusedAssets frees what has no hold
 * and returns how many assets went.
 */
using Pivra.Engine.Audio;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Resources;
using Pivra.Engine.UI;
using EngineResources = Pivra.Engine.Resources.Resources;

namespace Pivra.Engine.Tests.Resources;

public sealed class ResourceCountingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempResources files = new();

    /// <summary>
    /// Red grows with x and green with y, so each pixel tells its own position. The sound is 800
    /// samples at 8000 per second, which is 0.1 s.
    /// </summary>
    public ResourceCountingTests() =>
        files.File("Sprites/a.png", TestPng.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255)))
            .Text("Configs/notes.txt", "hello")
            .File("Audios/beep.wav", TestWav.Tone(8000, 800));

    public void Dispose()
    {
        host.Dispose();
        files.Dispose();
    }

    [Fact]
    public void ASpriteShownByAnImageSurvivesUnloadingAndGoesWithItsTextureOnceTheImageIsDestroyed()
    {
        var obj = host.Scene.Create("img");
        var image = obj.AddComponent<Image>();
        var sprite = EngineResources.Load<Sprite>("Sprites/a");
        image.Sprite = sprite;
        var texture = (Texture2D)sprite.Texture;

        // A second load returns the same instance and leaves the count at 1, which is the image's
        // hold. The sprite in turn holds its texture.
        Assert.Same(sprite, EngineResources.Load<Sprite>("Sprites/a"));
        Assert.Equal(1, EngineResources.ReferenceCount(sprite));
        Assert.Equal(1, EngineResources.ReferenceCount(texture));
        Assert.Equal(0, EngineResources.UnloadUnusedAssets());
        Assert.False(texture.IsDisposed);

        // Destroying the object drops the image's hold at once, with no frame stepped in between.
        obj.Destroy();
        Assert.Equal(0, EngineResources.ReferenceCount(sprite));
        // Two assets go in a single call: the sprite, and the texture that only the sprite was
        // holding.
        Assert.Equal(2, EngineResources.UnloadUnusedAssets());
        Assert.True(texture.IsDisposed);
        Assert.False(EngineResources.IsLoaded(sprite));
        Assert.NotSame(sprite, EngineResources.Load<Sprite>("Sprites/a"));
    }

    [Fact]
    public void RetainKeepsAnAssetUntilReleasedAndUnheldAssetsOfEveryKindAreFreed()
    {
        var text = EngineResources.Load<TextAsset>("Configs/notes");
        var clip = EngineResources.Load<AudioClip>("Audios/beep");
        EngineResources.Retain(text);

        // Only the clip is freed, since Retain gave the text a count of its own.
        Assert.Equal(1, EngineResources.UnloadUnusedAssets());
        Assert.True(EngineResources.IsLoaded(text));
        Assert.False(EngineResources.IsLoaded(clip));

        EngineResources.Release(text);
        Assert.Equal(1, EngineResources.UnloadUnusedAssets());
        Assert.Equal(0, EngineResources.LoadedCount);
    }

    [Fact]
    public void ReplacingAnImagesSpriteMovesTheHold()
    {
        files.Png("Sprites/b.png", 1, 1, (0, 0, 0, 255));
        var image = host.Scene.Create("img").AddComponent<Image>();
        var a = EngineResources.Load<Sprite>("Sprites/a");
        var b = EngineResources.Load<Sprite>("Sprites/b");
        image.Sprite = a;
        image.Sprite = b;

        // Setting the second sprite has to release the first, or the first could never be unloaded
        // while the image lives.
        Assert.Equal((0, 1), (EngineResources.ReferenceCount(a), EngineResources.ReferenceCount(b)));
    }

    [Fact]
    public void PngPixelsDecodeTopRowFirst()
    {
        var texture = EngineResources.Load<Texture2D>("Sprites/a");
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // At x 2, y 0 the formula gives red 200 and green 0. Were the rows flipped, green would be
        // 200 here.
        Assert.Equal(Color.FromBytes(200, 0, 7), texture.GetPixel(2, 0));
        Assert.Equal(Color.FromBytes(100, 200, 7), texture.GetPixel(1, 1));
    }

    [Fact]
    public void WavClipsDecodeTheirFormatAndLength()
    {
        var clip = EngineResources.Load<AudioClip>("Audios/beep");
        Assert.Equal((1, 8000, 800), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.1f, clip.Length, 4);
    }

    [Fact]
    public void TextResourcesLoadByPathWithoutExtension()
    {
        Assert.Equal("hello", EngineResources.Load<TextAsset>("Configs/notes").Text);
        // The error repeats the path as the caller gave it, so a missing resource can be traced.
        var e = Assert.Throws<FileNotFoundException>(() => EngineResources.Load<TextAsset>("Configs/SkeletonEffect"));
        Assert.Contains("Configs/SkeletonEffect", e.Message);
    }
}
