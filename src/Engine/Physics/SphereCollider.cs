using System.Numerics;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>A sphere collider; under uneven scale the radius follows the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private SphereShape _shape;

    /// <summary>Centre of the sphere in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeChanged();
        }
    }

    /// <summary>Radius before the entity's scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckedLength(value, "radius", ToString());
            MarkShapeChanged();
        }
    }

    /// <summary>The sphere's world centre and radius if its entity stood at the given position and rotation.</summary>
    public void GetWorldSphere(Vector3 position, Quaternion rotation, out Vector3 center, out float radius)
    {
        SphereShape shape = ShapeAt(position, rotation, Vector3.Abs(Transform.WorldScale));
        center = shape.Center;
        radius = shape.Radius;
    }

    private SphereShape ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale) =>
        new(position + Vector3.Transform(_center * scale, rotation), _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));

    private protected override AxisAlignedBox UpdateWorldShape()
    {
        GetPose(Transform, out Vector3 position, out Quaternion rotation, out Vector3 scale);
        _shape = ShapeAt(position, rotation, scale);
        return _shape.Bounds;
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out ShapeHit hit) => _shape.Raycast(ray, maxDistance, out hit);

    internal override bool SphereCastShape(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit) =>
        _shape.SphereCast(origin, radius, direction, maxDistance, out hit);

    internal override Vector3 ClosestPointShape(Vector3 point) => _shape.ClosestPoint(point);

    internal override bool SpherePenetrationAt(Vector3 position, Quaternion rotation, Vector3 center, float radius, out Vector3 direction, out float distance) =>
        ShapeAt(position, rotation, Vector3.Abs(Transform.WorldScale)).SpherePenetration(center, radius, out direction, out distance);

    internal override bool TryGetConvexPiece(out ConvexPiece piece)
    {
        piece = ConvexPiece.Of(_shape);
        return true;
    }
}
