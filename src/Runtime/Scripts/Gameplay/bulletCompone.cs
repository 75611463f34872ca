using System.Numerics;
using Engine;
using Platform.Tween;

/// <summary>
/// Moves a projectile: straight along its forward direction at a speed, tweened to a point, or along an arc
/// from a start to an end point with a height at the middle.
/// </summary>
[ScriptVisible]
public sealed class bulletCompone : Behaviour
{
    /// <summary>Units per second of the straight flight.</summary>
    [ScriptHidden]
    public float m_speed;

    /// <summary>The end point given to <see cref="start_move"/>; the straight flight does not use it.</summary>
    [ScriptHidden]
    public Vector3 m_end_pos;

    /// <summary>While set, the straight flight holds the projectile where it is.</summary>
    public bool m_pause;

    /// <summary>The running arc tween, or null.</summary>
    [ScriptHidden]
    public TweenHandle? m_tweener;

    /// <summary>Starts the straight flight at <paramref name="_speed"/>, unpaused.</summary>
    public void start_move(float _speed, Vector3 _end_pos)
    {
        m_pause = false;
        m_speed = _speed;
        m_end_pos = _end_pos;
    }

    /// <summary>Stops every tween of the transform, then tweens the position to <paramref name="_end_pos"/> over <paramref name="_sec"/> seconds.</summary>
    public void tween_move(float _sec, Vector3 _end_pos)
    {
        Tweens.StopAll(Transform);
        Transform.MovePosition(_end_pos, _sec);
    }

    /// <summary>Flies the arc from <paramref name="_s_pos"/> to <paramref name="_e_pos"/>, <paramref name="_height"/> above the line at its middle, in <paramref name="_sec"/> seconds.</summary>
    public void parabola_mov(Vector3 _s_pos, Vector3 _e_pos, float _height, float _sec)
    {
        parabola_stop();
        var transform = Transform;
        m_tweener = Tweens.Between(0f, 1f, _sec, t => transform.Position = Parabola(_s_pos, _e_pos, _height, t), transform)
            .WithEasing(Easing.Linear);
    }

    /// <summary>Stops the arc where it is, without completing it.</summary>
    public void parabola_stop()
    {
        m_tweener?.Stop();
        m_tweener = null;
    }

    /// <summary>
    /// The arc point at <paramref name="t"/>: the straight line from start to end (t clamped to 0..1) lifted by
    /// 4·h·(t − t²), which is <paramref name="_height"/> at t = 0.5 and uses the unclamped t.
    /// </summary>
    public static Vector3 Parabola(Vector3 _s_pos, Vector3 _e_pos, float _height, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        return new Vector3(
            _s_pos.X + (_e_pos.X - _s_pos.X) * c,
            _s_pos.Y + (_e_pos.Y - _s_pos.Y) * c + 4f * (_height * t - _height * t * t),
            _s_pos.Z + (_e_pos.Z - _s_pos.Z) * c);
    }

    /// <summary>The quadratic Bézier point through <paramref name="p0"/>, <paramref name="p1"/>, <paramref name="p2"/>; t is not clamped.</summary>
    public static Vector3 Parabola(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        Vector3.Lerp(Vector3.Lerp(p0, p1, t), Vector3.Lerp(p1, p2, t), t);

    /// <summary>The cubic Bézier point through four control points; t is not clamped.</summary>
    public static Vector3 Parabola(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        Vector3 a = Vector3.Lerp(p0, p1, t), b = Vector3.Lerp(p1, p2, t), c = Vector3.Lerp(p2, p3, t);
        return Vector3.Lerp(Vector3.Lerp(a, b, t), Vector3.Lerp(b, c, t), t);
    }

    protected override void OnFrame()
    {
        if (!m_pause)
            Transform.Position += Transform.Forward * m_speed * World.Time.Delta;
    }
}
