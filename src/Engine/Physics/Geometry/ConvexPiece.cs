using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>One convex piece of a collider for the overlap test: a sphere, capsule, box or point hull.</summary>
internal readonly struct ConvexPiece : ISupportMap
{
    private enum Kind
    {
        Sphere,
        Capsule,
        Box,
        Points,
    }

    private readonly Kind _kind;
    private readonly SphereShape _sphere;
    private readonly CapsuleShape _capsule;
    private readonly BoxShape _box;
    private readonly PointCloudSupport _points;

    private ConvexPiece(Kind kind, SphereShape sphere = default, CapsuleShape capsule = default, BoxShape box = default, PointCloudSupport points = default)
    {
        _kind = kind;
        _sphere = sphere;
        _capsule = capsule;
        _box = box;
        _points = points;
    }

    public static ConvexPiece Of(SphereShape sphere) => new(Kind.Sphere, sphere: sphere);

    public static ConvexPiece Of(CapsuleShape capsule) => new(Kind.Capsule, capsule: capsule);

    public static ConvexPiece Of(BoxShape box) => new(Kind.Box, box: box);

    public static ConvexPiece Of(Vector3[] points, int count) => new(Kind.Points, points: new PointCloudSupport(points, count));

    public float Margin => _kind switch
    {
        Kind.Sphere => _sphere.Margin,
        Kind.Capsule => _capsule.Margin,
        _ => 0f,
    };

    public Vector3 Support(Vector3 direction) => _kind switch
    {
        Kind.Sphere => _sphere.Support(direction),
        Kind.Capsule => _capsule.Support(direction),
        Kind.Box => _box.Support(direction),
        _ => _points.Support(direction),
    };
}
