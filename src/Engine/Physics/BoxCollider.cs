using System.Numerics;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>A box collider: a box of the given size around a centre, both in the entity's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private BoxShape _shape;

    /// <summary>Centre of the box in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeChanged();
        }
    }

    /// <summary>Full size of the box along the local axes, before the entity's scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            CheckedLength(value.X, "size x", ToString());
            CheckedLength(value.Y, "size y", ToString());
            CheckedLength(value.Z, "size z", ToString());
            _size = value;
            MarkShapeChanged();
        }
    }

    private BoxShape ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale) =>
        new(position + Vector3.Transform(_center * scale, rotation), _size * scale * 0.5f, rotation);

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
