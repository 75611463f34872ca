using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>One convex piece of a collider for the overlap test: a primitive, or the hull of some points.</summary>
internal readonly struct ConvexPiece : ISupportMap
{
    private readonly PrimitiveShape _primitive;
    private readonly PointCloudSupport _points;
    private readonly bool _isPoints;

    private ConvexPiece(PrimitiveShape primitive, PointCloudSupport points, bool isPoints)
    {
        _primitive = primitive;
        _points = points;
        _isPoints = isPoints;
    }

    public static ConvexPiece Of(PrimitiveShape primitive) => new(primitive, default, false);

    public static ConvexPiece Of(Vector3[] points, int count) => new(default, new PointCloudSupport(points, count), true);

    public float Margin => _isPoints ? 0f : _primitive.Margin;

    public Vector3 Support(Vector3 direction) => _isPoints ? _points.Support(direction) : _primitive.Support(direction);
}
