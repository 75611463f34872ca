using System.Numerics;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>
/// A capsule collider: a cylinder with hemispherical ends along a local axis. The height is end to end,
/// caps included; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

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

    private protected override PrimitiveShape ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        int axis = (int)_axis;
        float along = scale[axis];
        float across = MathF.Max(scale[(axis + 1) % 3], scale[(axis + 2) % 3]);
        float radius = _radius * across;
        float half = MathF.Max(0f, _height * along * 0.5f - radius);
        Vector3 direction = Vector3.Zero;
        direction[axis] = 1f;
        direction = Vector3.Transform(direction, rotation);
        Vector3 center = WorldCenter(position, rotation, scale);
        return new PrimitiveShape(new CapsuleShape(center - direction * half, center + direction * half, radius));
    }
}
