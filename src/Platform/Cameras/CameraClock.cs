using Engine;

namespace Platform.Cameras;

/// <summary>
/// The time the camera kit of one world runs on: the world's game time, or its unscaled time. Virtual cameras
/// are updated once a frame with <see cref="Delta"/>, except that a camera with no previous frame to damp from
/// (its first update, or the first after it was off or not shown) gets <see cref="Snap"/> instead and is placed
/// without damping. A zero delta (a paused game clock) moves nothing that is damped.
/// </summary>
public sealed class CameraClock
{
    /// <summary>The delta handed to a camera's stages when it must be placed without damping.</summary>
    public const float Snap = -1f;

    readonly GameTime _time;

    internal CameraClock(GameTime time) => _time = time;

    /// <summary>The clock of <paramref name="world"/>'s cameras.</summary>
    public static CameraClock Of(World world) => CameraRegistry.Of(world).Clock;

    /// <summary>Run on unscaled time, so cameras move while game time is slowed or stopped.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Seconds since the world started, on this clock.</summary>
    public float Now => IgnoreTimeScale ? _time.UnscaledTime : _time.Time;

    /// <summary>Seconds this frame lasted on this clock; zero or more.</summary>
    public float Delta => IgnoreTimeScale ? _time.UnscaledDelta : _time.Delta;
}
