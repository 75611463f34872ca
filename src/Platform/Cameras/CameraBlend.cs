using Engine;

namespace Platform.Cameras;

/// <summary>How the brain moves from one virtual camera to the next: over a duration, with an easing; a zero duration cuts.</summary>
[ScriptVisible]
public struct CameraBlend
{
    /// <summary>Seconds on the camera clock; 0 cuts at once.</summary>
    public float Duration;

    /// <summary>How the weight of the new camera grows over the duration.</summary>
    public BlendEasing Easing;

    /// <summary>A blend of <paramref name="duration"/> seconds with <paramref name="easing"/>.</summary>
    public CameraBlend(float duration, BlendEasing easing)
    {
        Duration = duration;
        Easing = easing;
    }

    /// <summary>Throws when the duration is negative or not a number, naming <paramref name="owner"/>.</summary>
    internal readonly void Check(string owner)
    {
        if (!(Duration >= 0f && float.IsFinite(Duration)))
            throw new ArgumentOutOfRangeException(nameof(Duration), Duration, $"blend duration of {owner} must be zero (a cut) or a positive number of seconds");
        if (!Enum.IsDefined(Easing))
            throw new ArgumentOutOfRangeException(nameof(Easing), Easing, $"blend easing of {owner} is not a known easing");
    }

    /// <summary>The new camera's weight, 0 to 1, after <paramref name="elapsed"/> seconds of the blend.</summary>
    internal readonly float WeightAt(float elapsed)
    {
        float t = Duration > 0f ? Math.Clamp(elapsed / Duration, 0f, 1f) : 1f;
        return Easing switch
        {
            BlendEasing.Linear => t,
            BlendEasing.EaseIn => t * t,
            BlendEasing.EaseOut => t * (2f - t),
            _ => t * t * (3f - 2f * t),
        };
    }
}
