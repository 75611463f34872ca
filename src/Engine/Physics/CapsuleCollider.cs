using System.Numerics;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>
/// A capsule collider: a cylinder with hemispherical ends along a local axis. The height is end to end,
/// caps included; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;
    private CapsuleShape _shape;

    /// <summary>Centre of the capsule in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeChanged();
        }
    }

    /// <summary>Radius before the entity's scale; it follows the larger scale of the two axes across the capsule.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckedLength(value, "radius", ToString());
            MarkShapeChanged();
        }
    }

    /// <summary>Length from end to end before the entity's scale, which it follows along the capsule's axis.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = CheckedLength(value, "height", ToString());
            MarkShapeChanged();
        }
    }

    /// <summary>The local axis the capsule stretches along.</summary>
    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"capsule axis of {this} must be X, Y or Z");
            }
            _axis = value;
            MarkShapeChanged();
        }
    }

    private CapsuleShape ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        int axis = (int)_axis;
        float along = scale[axis];
        float across = MathF.Max(scale[(axis + 1) % 3], scale[(axis + 2) % 3]);
        float radius = _radius * across;
        float half = MathF.Max(0f, _height * along * 0.5f - radius);
        Vector3 direction = Vector3.Zero;
        direction[axis] = 1f;
        direction = Vector3.Transform(direction, rotation);
        Vector3 center = position + Vector3.Transform(_center * scale, rotation);
        return new CapsuleShape(center - direction * half, center + direction * half, radius);
    }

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
