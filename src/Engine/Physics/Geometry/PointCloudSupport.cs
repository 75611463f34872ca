using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>The convex hull of a set of points (a mesh hull or a single triangle) as a support map.</summary>
internal readonly struct PointCloudSupport : ISupportMap
{
    private readonly Vector3[] _points;
    private readonly int _count;

    public PointCloudSupport(Vector3[] points, int count)
    {
        _points = points;
        _count = count;
    }

    public float Margin => 0f;

    public Vector3 Support(Vector3 direction)
    {
        Vector3 best = _points[0];
        float bestDot = Vector3.Dot(best, direction);
        for (int i = 1; i < _count; i++)
        {
            float d = Vector3.Dot(_points[i], direction);
            if (d > bestDot)
            {
                bestDot = d;
                best = _points[i];
            }
        }
        return best;
    }
}
