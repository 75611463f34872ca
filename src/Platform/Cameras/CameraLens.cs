using Engine;

namespace Platform.Cameras;

/// <summary>
/// How a virtual camera sees: perspective or orthographic projection and its clip planes. Scene files set it
/// as an object of these fields; fields not named keep the defaults below.
/// </summary>
[ScriptVisible]
public struct CameraLens
{
    /// <summary>Vertical field of view of the perspective projection, in degrees (above 0, below 180).</summary>
    public float FieldOfView = 60f;

    /// <summary>Orthographic (parallel) projection instead of perspective.</summary>
    public bool Orthographic;

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip = 0.3f;

    /// <summary>Distance of the far clipping plane; beyond the near plane.</summary>
    public float FarClip = 1000f;

    /// <summary>Width over height of the view; the brain fills it in from its camera before every update.</summary>
    public float Aspect = 1f;

    /// <summary>A lens with the defaults: 60 degrees perspective, clip planes at 0.3 and 1000.</summary>
    public CameraLens()
    {
    }

    /// <summary>Throws when a value is out of its range, naming <paramref name="owner"/> and the value.</summary>
    internal readonly void Check(string owner)
    {
        if (!(FieldOfView is > 0f and < 180f))
            throw new ArgumentOutOfRangeException(nameof(FieldOfView), FieldOfView, $"field of view of {owner} must lie between 0 and 180 degrees");
        if (!(OrthographicSize > 0f && float.IsFinite(OrthographicSize)))
            throw new ArgumentOutOfRangeException(nameof(OrthographicSize), OrthographicSize, $"orthographic size of {owner} must be positive");
        if (!(NearClip > 0f && float.IsFinite(NearClip)))
            throw new ArgumentOutOfRangeException(nameof(NearClip), NearClip, $"near clip of {owner} must be positive");
        if (!(FarClip > NearClip && float.IsFinite(FarClip)))
            throw new ArgumentOutOfRangeException(nameof(FarClip), FarClip, $"far clip of {owner} must lie beyond its near clip {NearClip}");
        if (!(Aspect > 0f && float.IsFinite(Aspect)))
            throw new ArgumentOutOfRangeException(nameof(Aspect), Aspect, $"aspect of {owner} must be positive");
    }

    /// <summary>The lens part way from <paramref name="a"/> to <paramref name="b"/>; the projection kind switches at the half.</summary>
    internal static CameraLens Lerp(in CameraLens a, in CameraLens b, float t) => new()
    {
        FieldOfView = float.Lerp(a.FieldOfView, b.FieldOfView, t),
        Orthographic = t < 0.5f ? a.Orthographic : b.Orthographic,
        OrthographicSize = float.Lerp(a.OrthographicSize, b.OrthographicSize, t),
        NearClip = float.Lerp(a.NearClip, b.NearClip, t),
        FarClip = float.Lerp(a.FarClip, b.FarClip, t),
        Aspect = float.Lerp(a.Aspect, b.Aspect, t),
    };
}
