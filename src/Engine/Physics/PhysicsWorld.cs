using System.Numerics;
using Engine.Physics.BroadPhase;

namespace Engine.Physics;

/// <summary>
/// The colliders and rigid bodies of a world: ray casts, sphere casts and overlaps against them, and the
/// physics step that moves bodies and reports trigger contacts. Queries see every collider at its
/// transform's current pose. Main thread only.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A mask of all 32 layers.</summary>
    public const int AllLayers = ~0;

    /// <summary>The layers a ray cast tests when it names none: all of them.</summary>
    public const int DefaultRaycastLayers = AllLayers;

    // How far a collider may move before the broad phase must re-file it.
    private const float TreeMargin = 0.1f;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly AabbTree<Collider> _tree = new(TreeMargin);
    private readonly TriggerTracker _triggers = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<RayHit> _hits = new();
    private readonly List<(Collider Collider, float DistanceSquared)> _overlaps = new();
    private int _syncedVersion;
    private bool _needsSync = true;

    internal PhysicsWorld(World world)
    {
        _world = world;
    }

    internal World World => _world;

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Number of active and enabled colliders.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// The nearest collider the ray hits within <paramref name="maxDistance"/>. A ray that starts inside a
    /// box, sphere, capsule or convex mesh does not hit it; mesh surfaces are hit only on their front faces.
    /// Colliders whose entity carries <paramref name="ignoreTag"/> are passed through.
    /// </summary>
    public bool Raycast(in Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        bool includeTriggers = false, string? ignoreTag = null)
    {
        hit = default;
        if (ray.IsDegenerate || !(maxDistance >= 0f))
        {
            return false;
        }
        SyncColliders();
        var visitor = new CastVisitor(ray, 0f, false, new QueryFilter(layerMask, includeTriggers, ignoreTag), null);
        _tree.Raycast(ray.Origin, ray.Direction, maxDistance, 0f, ref visitor);
        if (visitor.NearestCollider is null)
        {
            return false;
        }
        hit = visitor.NearestCollider.MakeHit(visitor.Nearest);
        return true;
    }

    /// <summary>
    /// Every collider the ray hits, nearest first, into <paramref name="results"/>; returns how many were
    /// written. When there are more hits than room, the nearest ones are kept.
    /// </summary>
    public int RaycastAll(in Ray ray, Span<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        bool includeTriggers = false, string? ignoreTag = null)
    {
        GatherRayHits(ray, maxDistance, new QueryFilter(layerMask, includeTriggers, ignoreTag));
        return CopyHits(results);
    }

    /// <summary>Every collider the ray hits, nearest first, in a new array.</summary>
    public RayHit[] RaycastAll(in Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        bool includeTriggers = false, string? ignoreTag = null)
    {
        GatherRayHits(ray, maxDistance, new QueryFilter(layerMask, includeTriggers, ignoreTag));
        return _hits.ToArray();
    }

    /// <summary>
    /// The nearest collider that a sphere of <paramref name="radius"/> meets when swept from
    /// <paramref name="origin"/> along <paramref name="direction"/> over <paramref name="maxDistance"/>.
    /// A collider the sphere already touches at its start is hit at distance 0, with its closest point to
    /// the origin as the point; a zero direction or length tests only the start.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false, string? ignoreTag = null)
    {
        hit = default;
        if (!CheckSweep(radius, maxDistance))
        {
            return false;
        }
        SyncColliders();
        var ray = new Ray(origin, direction);
        var visitor = new CastVisitor(ray, radius, true, new QueryFilter(layerMask, includeTriggers, ignoreTag), null);
        _tree.Raycast(origin, ray.Direction, maxDistance, radius, ref visitor);
        if (visitor.NearestCollider is null)
        {
            return false;
        }
        hit = visitor.NearestCollider.MakeHit(visitor.Nearest);
        return true;
    }

    /// <summary>
    /// Every collider the swept sphere meets, nearest first, into <paramref name="results"/>; returns how
    /// many were written (the nearest ones when there is not room for all). Colliders touched at the start
    /// come first, at distance 0.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false, string? ignoreTag = null)
    {
        _hits.Clear();
        if (!CheckSweep(radius, maxDistance))
        {
            return 0;
        }
        SyncColliders();
        var ray = new Ray(origin, direction);
        var visitor = new CastVisitor(ray, radius, true, new QueryFilter(layerMask, includeTriggers, ignoreTag), _hits);
        _tree.Raycast(origin, ray.Direction, maxDistance, radius, ref visitor);
        _hits.Sort(CastVisitor.CompareHits);
        return CopyHits(results);
    }

    /// <summary>
    /// The colliders that touch the sphere, nearest surface first (older colliders first among equals),
    /// into <paramref name="results"/>; returns how many were written, at most its length.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers, bool includeTriggers = false,
        string? ignoreTag = null)
    {
        CheckRadius(radius);
        SyncColliders();
        _candidates.Clear();
        _overlaps.Clear();
        _tree.Query(new AxisAlignedBox(center - new Vector3(radius), center + new Vector3(radius)), _candidates);
        var filter = new QueryFilter(layerMask, includeTriggers, ignoreTag);
        foreach (Collider collider in _candidates)
        {
            if (!filter.Accepts(collider))
            {
                continue;
            }
            float distanceSquared = Vector3.DistanceSquared(center, collider.ClosestPointShape(center));
            if (distanceSquared <= radius * radius)
            {
                _overlaps.Add((collider, distanceSquared));
            }
        }
        _overlaps.Sort(static (a, b) =>
        {
            int byDistance = a.DistanceSquared.CompareTo(b.DistanceSquared);
            return byDistance != 0 ? byDistance : a.Collider.Id.CompareTo(b.Collider.Id);
        });
        int count = Math.Min(results.Length, _overlaps.Count);
        for (int i = 0; i < count; i++)
        {
            results[i] = _overlaps[i].Collider;
        }
        return count;
    }

    /// <summary>
    /// How far, and in which direction, a sphere must move to stop overlapping <paramref name="other"/>
    /// placed at the given position and rotation (its own scale and settings kept, enabled or not).
    /// False, with zero results, when they do not overlap.
    /// </summary>
    public static bool SpherePenetration(Vector3 center, float radius, Collider other, Vector3 otherPosition, Quaternion otherRotation,
        out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(other);
        CheckRadius(radius);
        return other.SpherePenetrationAt(otherPosition, NormalizeRotation(otherRotation), center, radius, out direction, out distance);
    }

    /// <summary>
    /// The penetration of a sphere collider whose entity stands at <paramref name="position"/> and
    /// <paramref name="rotation"/> into another collider at its given pose.
    /// </summary>
    public static bool SpherePenetration(SphereCollider sphere, Vector3 position, Quaternion rotation, Collider other, Vector3 otherPosition,
        Quaternion otherRotation, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(sphere);
        sphere.GetWorldSphere(position, NormalizeRotation(rotation), out Vector3 center, out float radius);
        return SpherePenetration(center, radius, other, otherPosition, otherRotation, out direction, out distance);
    }

    /// <summary>Moves the bodies, then finds and reports the trigger contacts of this step.</summary>
    internal void Step(float fixedDelta)
    {
        Vector3 gravity = Gravity;
        foreach (RigidBody body in _bodies)
        {
            body.Integrate(fixedDelta, gravity);
        }
        SyncColliders();
        _triggers.Update(_colliders, _tree, _world.Log);
    }

    internal void AddCollider(Collider collider)
    {
        collider.Refresh();
        collider.TreeHandle = _tree.Add(collider.Bounds, collider);
        collider.TreeStale = false;
        collider.ListIndex = _colliders.Count;
        _colliders.Add(collider);
    }

    internal void RemoveCollider(Collider collider)
    {
        if (collider.TreeHandle < 0)
        {
            return;
        }
        _tree.Remove(collider.TreeHandle);
        collider.TreeHandle = -1;
        // Swap with the last so removal stays cheap; no query depends on this list's order.
        int index = collider.ListIndex;
        Collider last = _colliders[^1];
        _colliders[index] = last;
        last.ListIndex = index;
        _colliders.RemoveAt(_colliders.Count - 1);
        collider.ListIndex = -1;
    }

    internal void AddBody(RigidBody body) => _bodies.Add(body);

    internal void RemoveBody(RigidBody body) => _bodies.Remove(body);

    internal void NotifyShapeChanged() => _needsSync = true;

    // Brings cached shapes and the tree up to date; skipped when no transform anywhere changed.
    private void SyncColliders()
    {
        int latest = Transform.LatestVersion;
        if (!_needsSync && latest == _syncedVersion)
        {
            return;
        }
        foreach (Collider collider in _colliders)
        {
            collider.Refresh();
            if (collider.TreeStale)
            {
                _tree.Move(collider.TreeHandle, collider.Bounds);
                collider.TreeStale = false;
            }
        }
        _syncedVersion = latest;
        _needsSync = false;
    }

    private void GatherRayHits(in Ray ray, float maxDistance, QueryFilter filter)
    {
        _hits.Clear();
        if (ray.IsDegenerate || !(maxDistance >= 0f))
        {
            return;
        }
        SyncColliders();
        var visitor = new CastVisitor(ray, 0f, false, filter, _hits);
        _tree.Raycast(ray.Origin, ray.Direction, maxDistance, 0f, ref visitor);
        _hits.Sort(CastVisitor.CompareHits);
    }

    private int CopyHits(Span<RayHit> results)
    {
        int count = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < count; i++)
        {
            results[i] = _hits[i];
        }
        return count;
    }

    private static bool CheckSweep(float radius, float maxDistance)
    {
        CheckRadius(radius);
        return maxDistance >= 0f;
    }

    private static void CheckRadius(float radius)
    {
        if (!(radius >= 0f) || float.IsPositiveInfinity(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "sphere radius must be a finite length of zero or more");
        }
    }

    private static Quaternion NormalizeRotation(Quaternion rotation)
    {
        float lengthSquared = rotation.LengthSquared();
        return lengthSquared > 0f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(rotation) : Quaternion.Identity;
    }
}
