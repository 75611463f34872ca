using System.Numerics;
using Engine;

namespace Platform.Tween;

/// <summary>Tweens of a transform's pose. Each has the transform as its target, so it stops when the entity is destroyed.</summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static TweenHandle MovePosition(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Start(() => transform.Position, p => transform.Position = p, end, duration, transform);
    }

    /// <summary>Moves the position relative to the parent to <paramref name="end"/>.</summary>
    public static TweenHandle MoveLocalPosition(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Start(() => transform.LocalPosition, p => transform.LocalPosition = p, end, duration, transform);
    }

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static TweenHandle ScaleTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Start(() => transform.LocalScale, s => transform.LocalScale = s, end, duration, transform);
    }

    /// <summary>Scales the local scale to <paramref name="end"/> on all three axes.</summary>
    public static TweenHandle ScaleTo(this Transform transform, float end, float duration) =>
        transform.ScaleTo(new Vector3(end), duration);

    /// <summary>Turns the world rotation to <paramref name="end"/> the short way round.</summary>
    public static TweenHandle RotateTo(this Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Start(() => transform.Rotation, r => transform.Rotation = r, end, duration, transform);
    }

    /// <summary>Turns the rotation relative to the parent to <paramref name="end"/> the short way round.</summary>
    public static TweenHandle RotateLocalTo(this Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.Start(() => transform.LocalRotation, r => transform.LocalRotation = r, end, duration, transform);
    }

    /// <summary>
    /// Moves the world position to <paramref name="end"/> along a jump arc that rises <paramref name="height"/>
    /// above the straight path at half way (world up); the easing applies to the progress along the arc.
    /// </summary>
    public static TweenHandle MoveAlongArc(this Transform transform, Vector3 end, float height, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var runner = Tweens.Runner;
        return runner.Add(new ArcTween(runner, transform, end, height, duration));
    }
}
