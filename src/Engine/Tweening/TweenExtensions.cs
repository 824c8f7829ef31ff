using System.Numerics;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tweening;

/// <summary>The tweens the UI uses most, started from the current value and owned by the element's object.</summary>
public static class TweenExtensions
{
    /// <summary>Fades a graphic's alpha from its current value to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.Float(graphic.SceneObject, graphic.Color.A, alpha, duration, a => graphic.Color = graphic.Color.WithAlpha(a));
    }

    /// <summary>Moves a rectangle's local Y (its pivot above the parent's pivot) from its current value to <paramref name="y"/>.</summary>
    public static Tween MoveLocalYTo(this RectTransform transform, float y, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var start = transform.LocalPosition;
        return Tween.Vector(transform.SceneObject, start, start with { Y = y }, duration, p => transform.LocalPosition = transform.LocalPosition with { Y = p.Y });
    }
}
