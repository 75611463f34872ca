using System.Numerics;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>A collider of one simple solid (box, sphere or capsule) placed by its entity's position, rotation and scale.</summary>
public abstract class PrimitiveCollider : Collider
{
    private Vector3 _center;
    private PrimitiveShape _shape;

    /// <summary>Centre of the shape in the entity's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The shape in world space if the entity stood at the given pose, with its absolute world scale.</summary>
    private protected abstract PrimitiveShape ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>Where the centre lands at the given pose.</summary>
    private protected Vector3 WorldCenter(Vector3 position, Quaternion rotation, Vector3 scale) =>
        position + Vector3.Transform(_center * scale, rotation);

    private protected sealed override AxisAlignedBox UpdateWorldShape()
    {
        _shape = ShapeAt(Transform.Position, Transform.Rotation, Vector3.Abs(Transform.WorldScale));
        return _shape.Bounds;
    }

    internal sealed override bool RaycastShape(in Ray ray, float maxDistance, out ShapeHit hit) => _shape.Raycast(ray, maxDistance, out hit);

    internal sealed override bool SphereCastShape(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit) =>
        _shape.SphereCast(origin, radius, direction, maxDistance, out hit);

    internal sealed override Vector3 ClosestPointShape(Vector3 point) => _shape.ClosestPoint(point);

    internal sealed override bool SpherePenetrationAt(Vector3 position, Quaternion rotation, Vector3 center, float radius, out Vector3 direction,
        out float distance) =>
        ShapeAt(position, rotation, Vector3.Abs(Transform.WorldScale)).SpherePenetration(center, radius, out direction, out distance);

    internal sealed override bool TryGetConvexPiece(out ConvexPiece piece)
    {
        piece = ConvexPiece.Of(_shape);
        return true;
    }
}
