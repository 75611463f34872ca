using System.Numerics;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>A sphere collider; under uneven scale the radius follows the largest scale axis.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    private float _radius = 0.5f;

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
        SphereShape shape = SphereAt(position, rotation, Vector3.Abs(Transform.WorldScale));
        center = shape.Center;
        radius = shape.Radius;
    }

    private SphereShape SphereAt(Vector3 position, Quaternion rotation, Vector3 scale) =>
        new(WorldCenter(position, rotation, scale), _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));

    private protected override PrimitiveShape ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale) => new(SphereAt(position, rotation, scale));
}
