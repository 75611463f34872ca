using System.Numerics;
using Engine;

namespace Platform.Tween;

/// <summary>Moves a transform's world position along a jump arc: straight from start to end, lifted by a parabola that peaks at half way.</summary>
internal sealed class ArcTween : TweenHandle
{
    readonly Transform _transform;
    readonly Vector3 _end;
    readonly float _height;
    Vector3 _start;

    public ArcTween(TweenRunner runner, Transform transform, Vector3 end, float height, float duration)
        : base(runner, duration, transform)
    {
        _transform = transform;
        _end = end;
        _height = height;
    }

    /// <summary>The arc point at progress <paramref name="t"/>: the height term is 0 at both ends and <paramref name="height"/> at t = 0.5.</summary>
    internal static Vector3 Point(Vector3 start, Vector3 end, float height, float t) =>
        Vector3Blend.Blend(start, end, t) + Vector3.AxisY * (4 * height * t * (1 - t));

    private protected override void Begin() => _start = _transform.Position;

    private protected override void Apply(float eased) => _transform.Position = Point(_start, _end, _height, eased);
}
