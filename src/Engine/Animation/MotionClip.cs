using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// A named animation: transform curves addressed by path below the animated root, and events at given times.
/// Clips are shared by every animator that plays them and do not change once made.
/// </summary>
public sealed class MotionClip
{
    readonly TransformCurve[] _curves;
    readonly ClipEvent[] _events;

    /// <summary>
    /// Makes a clip. Its length is <paramref name="length"/> when given, else the time of the last key or event.
    /// Events are kept sorted by time.
    /// </summary>
    public MotionClip(string name, IEnumerable<TransformCurve> curves, IEnumerable<ClipEvent>? events = null, float? length = null)
    {
        Name = name;
        _curves = curves.ToArray();
        _events = (events ?? []).OrderBy(e => e.Time).ToArray();
        foreach (var e in _events)
            if (!float.IsFinite(e.Time) || e.Time < 0 || string.IsNullOrEmpty(e.Function))
                throw new ArgumentException($"clip '{name}': event '{e.Function}' at {e.Time} needs a function name and a time of 0 or more", nameof(events));
        float end = 0;
        foreach (var c in _curves)
            end = Math.Max(end, c.EndTime);
        foreach (var e in _events)
            end = Math.Max(end, e.Time);
        if (length is { } l && (!float.IsFinite(l) || l < 0))
            throw new ArgumentOutOfRangeException(nameof(length), l, $"clip '{name}' needs a length of 0 or more");
        Length = length ?? end;
    }

    /// <summary>The clip's name; by convention a model name and an action name joined by "@".</summary>
    public string Name { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>The transform curves, in the order they were given.</summary>
    public IReadOnlyList<TransformCurve> Curves => _curves;

    /// <summary>The events, sorted by time.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>Poses the transforms below <paramref name="root"/> as the clip has them at <paramref name="time"/> (clamped to the clip).</summary>
    public void Sample(Transform root, float time)
    {
        foreach (var curve in _curves)
        {
            var target = curve.Path.Length == 0 ? root : root.FindChild(curve.Path);
            if (target is null)
                continue;
            Apply(target, curve.Target, curve.Evaluate(time));
        }
    }

    internal static void Apply(Transform target, CurveTarget what, Vector4 value)
    {
        switch (what)
        {
            case CurveTarget.Position:
                target.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case CurveTarget.Rotation:
                target.LocalRotation = TransformCurve.ToQuaternion(value);
                break;
            default:
                target.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
        }
    }

    /// <summary>
    /// Appends the events passed when play moves from <paramref name="from"/> to <paramref name="to"/> seconds of
    /// unwrapped play time: those in (from, to], or [from, to] when <paramref name="includeStart"/>. A looping clip
    /// wraps; a step longer than the clip reports each event once.
    /// </summary>
    internal void CollectEvents(double from, double to, bool loop, bool includeStart, List<(ClipEvent Event, MotionClip Clip)> into)
    {
        if (_events.Length == 0 || to < from || (to == from && !includeStart))
            return;
        if (!loop || Length <= 0)
        {
            foreach (var e in _events)
                if (Passed(e.Time, from, to, includeStart))
                    into.Add((e, this));
            return;
        }
        if (to - from >= Length)
        {
            // Report from the starting point onwards, wrapping, so the order is the order of play.
            double start = from % Length;
            foreach (var e in _events)
                if (e.Time >= start)
                    into.Add((e, this));
            foreach (var e in _events)
                if (e.Time < start)
                    into.Add((e, this));
            return;
        }
        double cycle = Math.Floor(from / Length) * Length;
        for (int pass = 0; pass < 2; pass++, cycle += Length)
            foreach (var e in _events)
                if (Passed(cycle + e.Time, from, to, includeStart))
                    into.Add((e, this));
    }

    static bool Passed(double time, double from, double to, bool includeStart) =>
        time <= to && (time > from || (includeStart && time == from));

    /// <summary>The clip's name and length, for logs.</summary>
    public override string ToString() => $"MotionClip '{Name}' ({Length:F3} s)";
}
