using Engine.Physics.BroadPhase;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>
/// A ray or a swept sphere (radius 0 for a ray) tested against the colliders the broad phase hands over.
/// It keeps the nearest hit and shortens the search to it, or, when given a list, gathers every hit.
/// </summary>
internal struct CastVisitor : IRayVisitor<Collider>
{
    private readonly Ray _ray;
    private readonly float _radius;
    private readonly bool _isSphere;
    private readonly QueryFilter _filter;
    private readonly List<RayHit>? _all;

    public CastVisitor(in Ray ray, float radius, bool isSphere, QueryFilter filter, List<RayHit>? all)
    {
        _ray = ray;
        _radius = radius;
        _isSphere = isSphere;
        _filter = filter;
        _all = all;
        Nearest = default;
        NearestCollider = null;
    }

    public ShapeHit Nearest;

    public Collider? NearestCollider;

    public float Visit(Collider collider, float maxDistance)
    {
        if (!_filter.Accepts(collider))
        {
            return maxDistance;
        }
        bool hit = _isSphere
            ? collider.SphereCastShape(_ray.Origin, _radius, _ray.Direction, maxDistance, out ShapeHit shapeHit)
            : collider.RaycastShape(_ray, maxDistance, out shapeHit);
        if (!hit)
        {
            return maxDistance;
        }
        if (_all is not null)
        {
            _all.Add(collider.MakeHit(shapeHit));
            return maxDistance;
        }
        // Equal distances go to the older collider, so the answer does not depend on the tree's shape.
        if (NearestCollider is null || shapeHit.Distance < Nearest.Distance ||
            (shapeHit.Distance == Nearest.Distance && collider.Id < NearestCollider.Id))
        {
            Nearest = shapeHit;
            NearestCollider = collider;
        }
        return Nearest.Distance;
    }

    /// <summary>Orders gathered hits nearest first, older colliders first among equals.</summary>
    public static int CompareHits(RayHit a, RayHit b)
    {
        int byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Collider!.Id.CompareTo(b.Collider!.Id);
    }
}
