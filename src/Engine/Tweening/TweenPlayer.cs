using Pivra.Engine.Scene;
using Pivra.Engine.Timing;

namespace Pivra.Engine.Tweening;

/// <summary>Plays the tweens owned by its object in the object's every-frame step; kills them with the object.</summary>
internal sealed class TweenPlayer : Component
{
    private readonly List<Tween> tweens = [];

    public void Add(Tween tween) => tweens.Add(tween);

    /// <inheritdoc />
    protected internal override void Update()
    {
        float seconds = GameTime.DeltaTime;
        // By position: a tween started by another's setter joins this pass.
        for (int i = 0; i < tweens.Count; i++) tweens[i].Advance(seconds);
        tweens.RemoveAll(t => !t.IsPlaying);
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        foreach (var tween in tweens) tween.Kill();
        tweens.Clear();
    }
}
