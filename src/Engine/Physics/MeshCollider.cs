using System.Numerics;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>
/// A collider made of a mesh's triangles, placed by the entity's full transform. Without the convex flag
/// it is a one-sided surface: rays and sweeps hit only the faces turned toward them, and it has no inside.
/// With the flag it is the solid convex hull of the mesh's vertices (a mesh whose vertices span no volume
/// stays a surface).
/// </summary>
public sealed class MeshCollider : Collider
{
    private CollisionMesh? _mesh;
    private bool _convex;
    private MeshShape? _shape;
    private MeshShape? _posed;

    /// <summary>The triangles, or null for a collider that hits nothing.</summary>
    public CollisionMesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Rebuild();
        }
    }

    /// <summary>Whether the collider is the solid convex hull of the mesh.</summary>
    public bool Convex
    {
        get => _convex;
        set
        {
            _convex = value;
            Rebuild();
        }
    }

    private void Rebuild()
    {
        _shape = _mesh is null ? null : new MeshShape(_mesh, _convex);
        _posed = null;
        MarkShapeChanged();
    }

    private protected override AxisAlignedBox UpdateWorldShape()
    {
        if (_shape is null)
        {
            Vector3 position = Transform.Position;
            return new AxisAlignedBox(position, position);
        }
        _shape.SetPose(Transform.LocalToWorld);
        return _shape.Bounds;
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        return _shape is not null && _shape.Raycast(ray, maxDistance, out hit);
    }

    internal override bool SphereCastShape(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        return _shape is not null && _shape.SphereCast(origin, radius, direction, maxDistance, out hit);
    }

    internal override Vector3 ClosestPointShape(Vector3 point) => _shape is null ? Transform.Position : _shape.ClosestPoint(point);

    internal override bool SpherePenetrationAt(Vector3 position, Quaternion rotation, Vector3 center, float radius, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        if (_mesh is null)
        {
            return false;
        }
        _posed ??= new MeshShape(_mesh, _convex);
        _posed.SetPose(Matrix4x4.CreateScale(Transform.WorldScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));
        return _posed.SpherePenetration(center, radius, out direction, out distance);
    }

    internal override bool TryGetConvexPiece(out ConvexPiece piece)
    {
        if (_shape is { IsSolid: true })
        {
            piece = ConvexPiece.Of(_shape.HullVertices, _shape.HullVertices.Length);
            return true;
        }
        piece = default;
        return false;
    }

    internal override MeshShape? Surface => _shape is { IsSolid: false } ? _shape : null;

    private protected override Vector2 TextureCoordinateAt(int triangle, Vector3 barycentric) =>
        _mesh?.TextureCoordinateAt(triangle, barycentric) ?? Vector2.Zero;
}
