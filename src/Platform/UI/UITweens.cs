using System.Numerics;
using Engine;
using Platform.Tween;

namespace Platform.UI;

/// <summary>
/// Tweens of UI properties through the tween kit: position, scale, alpha and tint. Each has the element as its
/// target, so <see cref="Tweens.StopAll"/> with the element stops them.
/// </summary>
[ScriptVisible]
public static class UITweens
{
    /// <summary>Moves the element's position to <paramref name="end"/>.</summary>
    public static TweenHandle MoveTo(UIElement element, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(element);
        return Tweens.Start(() => element.Position, p => element.Position = p, end, duration, element);
    }

    /// <summary>Scales the element to <paramref name="end"/>.</summary>
    public static TweenHandle ScaleTo(UIElement element, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(element);
        return Tweens.Start(() => element.Scale, s => element.Scale = s, end, duration, element);
    }

    /// <summary>Fades the element's alpha to <paramref name="end"/>.</summary>
    public static TweenHandle FadeTo(UIElement element, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(element);
        return Tweens.Start(() => element.Alpha, a => element.Alpha = a, end, duration, element);
    }

    /// <summary>Changes the element's tint to <paramref name="end"/>.</summary>
    public static TweenHandle TintTo(UIElement element, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(element);
        return Tweens.Start(() => element.Tint, c => element.Tint = c, end, duration, element);
    }
}
