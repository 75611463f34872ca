using System.Numerics;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>A box collider: a box of the given size around the centre, both in the entity's local space.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    private Vector3 _size = Vector3.One;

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

    private protected override PrimitiveShape ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale) =>
        new(new BoxShape(WorldCenter(position, rotation, scale), _size * scale * 0.5f, rotation));
}
