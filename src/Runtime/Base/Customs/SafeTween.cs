using System.Numerics;
using Engine;
using Platform.Tween;

namespace Base.Customs;

/// <summary>
/// A scale tween that outlives its transform: it reads the local scale (zero once the object is destroyed) and writes
/// it only while the object exists, so destroying the object mid-tween leaves the tween running harmlessly.
/// </summary>
internal static class SafeTween
{
    /// <summary>Tweens the local scale of <paramref name="target"/> to (x, y, z) over <paramref name="duration"/> seconds.</summary>
    public static TweenHandle TweenScale(Transform target, float x, float y, float z, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var entity = target.Entity;
        // No tween target: a target's death would stop the tween, and these accessors already guard themselves.
        return Tweens.Start(
            () => entity.IsAlive ? target.LocalScale : Vector3.Zero,
            scale =>
            {
                if (entity.IsAlive)
                    target.LocalScale = scale;
            },
            new Vector3(x, y, z),
            duration);
    }

    /// <summary>Tweens the local scale of <paramref name="target"/> to <paramref name="value"/> on all three axes.</summary>
    public static TweenHandle TweenScale(Transform target, float value, float duration) => TweenScale(target, value, value, value, duration);
}
