using System.Numerics;

namespace Engine.Rendering;

/// <summary>The ambient light measured at one point of the world.</summary>
public readonly record struct AmbientProbe(Vector3 Position, Color Color);

/// <summary>
/// A world's light-probe data: ambient light measured at points, which lit surfaces take (blended by
/// closeness) in place of the single ambient colour. Loading or switching scenes clears it, since the
/// measurements belong to the scene they were made in.
/// </summary>
public sealed class AmbientProbeSet
{
    readonly List<AmbientProbe> _probes = new();

    /// <summary>The probes in the order they were added.</summary>
    public IReadOnlyList<AmbientProbe> Probes => _probes;

    /// <summary>How many probes there are.</summary>
    public int Count => _probes.Count;

    /// <summary>Adds a probe with the ambient <paramref name="color"/> measured at <paramref name="position"/>.</summary>
    public void Add(Vector3 position, Color color)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z))
            throw new ArgumentOutOfRangeException(nameof(position), position, "a light probe needs a finite position");
        _probes.Add(new AmbientProbe(position, color));
    }

    /// <summary>Forgets every probe, so lit surfaces go back to the world's ambient colour.</summary>
    public void Clear() => _probes.Clear();

    /// <summary>
    /// The ambient light at <paramref name="point"/>: the probes' colours weighted by the inverse square of their
    /// distance, so a point on a probe takes its colour exactly. False when there are no probes.
    /// </summary>
    public bool TrySample(Vector3 point, out Color color)
    {
        color = default;
        if (_probes.Count == 0)
            return false;
        var sum = Vector4.Zero;
        float total = 0f;
        foreach (var probe in _probes)
        {
            float d2 = Vector3.DistanceSquared(point, probe.Position);
            if (d2 < 1e-8f)
            {
                color = probe.Color;
                return true;
            }
            sum += probe.Color.ToVector() / d2;
            total += 1f / d2;
        }
        color = Color.FromVector(sum / total);
        return true;
    }
}
