using System.Numerics;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>
/// A shape on an entity that physics queries can hit. While active and enabled it is part of its world's
/// physics and follows its entity's transform, scale included. A trigger collider is skipped by queries
/// unless they ask for triggers, and reports contacts with rigid bodies instead.
/// </summary>
public abstract class Collider : Component
{
    private bool _shapeChanged = true;
    private int _poseVersion;
    private AxisAlignedBox _bounds;

    /// <summary>Whether the collider is a trigger.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The axis-aligned box around the collider in world space.</summary>
    public AxisAlignedBox WorldBounds
    {
        get
        {
            Refresh();
            return _bounds;
        }
    }

    /// <summary>The enabled rigid body on this entity or the nearest ancestor that has one, or null.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                RigidBody? body = t.Entity.Get<RigidBody>();
                if (body is not null && body.IsActiveAndEnabled)
                {
                    return body;
                }
            }
            return null;
        }
    }

    /// <summary>Casts a ray against this collider alone; false when it is not active and enabled or the ray misses it.</summary>
    public bool Raycast(in Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsRegistered || !(maxDistance >= 0f))
        {
            return false;
        }
        Refresh();
        if (!RaycastShape(ray, maxDistance, out ShapeHit shapeHit))
        {
            return false;
        }
        hit = MakeHit(shapeHit);
        return true;
    }

    /// <summary>The point of the collider closest to the given point; the point itself when it is inside a solid collider.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        Refresh();
        return ClosestPointShape(point);
    }

    /// <summary>Cached world bounds, as of the last refresh.</summary>
    internal AxisAlignedBox Bounds => _bounds;

    /// <summary>The collider's handle in the world's broad-phase tree while registered.</summary>
    internal int TreeHandle { get; set; } = -1;

    /// <summary>Set when the bounds changed since the broad phase last filed them.</summary>
    internal bool TreeStale { get; set; }

    /// <summary>Position in the world's collider list while registered.</summary>
    internal int ListIndex { get; set; } = -1;

    /// <summary>Recomputes the world shape if the transform or a shape setting changed; true when it did.</summary>
    internal bool Refresh()
    {
        int version = Transform.Version;
        if (!_shapeChanged && version == _poseVersion)
        {
            return false;
        }
        _poseVersion = version;
        _shapeChanged = false;
        _bounds = UpdateWorldShape();
        TreeStale = true;
        return true;
    }

    internal RayHit MakeHit(in ShapeHit hit)
    {
        Vector2 uv = hit.Triangle >= 0 ? TextureCoordinateAt(hit.Triangle, hit.Barycentric) : Vector2.Zero;
        return new RayHit(this, hit.Distance, hit.Point, hit.Normal, hit.Triangle, hit.Barycentric, uv);
    }

    /// <summary>Called by shape setters: the cached world shape must be rebuilt.</summary>
    private protected void MarkShapeChanged()
    {
        _shapeChanged = true;
        if (IsRegistered)
        {
            World.Physics.NotifyShapeChanged();
        }
    }

    /// <summary>Rebuilds the cached world shape from the transform and returns its bounds.</summary>
    private protected abstract AxisAlignedBox UpdateWorldShape();

    internal abstract bool RaycastShape(in Ray ray, float maxDistance, out ShapeHit hit);

    internal abstract bool SphereCastShape(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit);

    internal abstract Vector3 ClosestPointShape(Vector3 point);

    /// <summary>Penetration of a sphere into this collider placed at the given position and rotation (its own scale kept).</summary>
    internal abstract bool SpherePenetrationAt(Vector3 position, Quaternion rotation, Vector3 center, float radius, out Vector3 direction, out float distance);

    /// <summary>The collider as one convex piece; false for a mesh surface, which is tested triangle by triangle.</summary>
    internal abstract bool TryGetConvexPiece(out ConvexPiece piece);

    /// <summary>The mesh surface of a non-convex mesh collider, else null.</summary>
    internal virtual MeshShape? Surface => null;

    private protected virtual Vector2 TextureCoordinateAt(int triangle, Vector3 barycentric) => Vector2.Zero;

    private protected static float CheckedLength(float value, string what, string owner)
    {
        if (!(value >= 0f) || float.IsPositiveInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} of {owner} must be a finite length of zero or more");
        }
        return value;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => World.Physics.AddCollider(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => World.Physics.RemoveCollider(this);
}
