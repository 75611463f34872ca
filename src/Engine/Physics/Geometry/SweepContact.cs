using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>Builds the hit records shared by the sphere sweeps of every shape.</summary>
internal static class SweepContact
{
    /// <summary>
    /// The hit of a sweep whose sphere already touches the shape at its start: distance 0, the shape's
    /// closest point, and a normal from that point toward the sphere (against the sweep when the centre is inside).
    /// </summary>
    public static ShapeHit AtStart(Vector3 origin, Vector3 closest, Vector3 direction)
    {
        Vector3 fallback = direction == Vector3.Zero ? Vector3.AxisY : -direction;
        return ShapeHit.At(0f, closest, GeometryMath.NormalizeOr(origin - closest, fallback));
    }

    /// <summary>The hit of a sweep whose sphere centre is at <paramref name="center"/> when it touches the surface point.</summary>
    public static ShapeHit AtContact(float distance, Vector3 center, Vector3 surfacePoint, Vector3 direction) =>
        ShapeHit.At(distance, surfacePoint, GeometryMath.NormalizeOr(center - surfacePoint, -direction));
}
