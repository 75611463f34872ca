/*
 * Answers ray, sphere and closest-point queries against a posed collision mesh. SetPose must run
 * whenever the mesh moves: it refreshes the matrices, the bounds and, for a solid, the world-space
 * hull planes that later queries read. Each query then takes one of two paths: solids test the
 * cached hull faces directly, while surfaces ask the mesh's tree for triangles and move those to
 * world space. A matrix without an inverse makes the ray and sphere queries miss. The candidate
 * list is shared by SphereCast and SurfacePenetration, so one instance must not run them at the
 * same time.
 */
using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>
/// A collision mesh placed in the world by a matrix (scale, even uneven scale, included). Searches run in
/// the mesh's own space; exact tests run on world-space triangles. A convex mesh is the solid hull of its
/// vertices; any other mesh is a one-sided surface.
/// </summary>
internal sealed class MeshShape
{
    /// <summary>
    /// Limits how many pushes SurfacePenetration makes, since leaving one wall can press the sphere
    /// into another.
    /// </summary>
    private const int PenetrationPasses = 4;

    private readonly List<int> _candidates = new();
    private Matrix4x4 _toWorld = Matrix4x4.Identity;
    private Matrix4x4 _toLocal = Matrix4x4.Identity;
    /// <summary>
    /// The transposed inverse, which keeps normals perpendicular under uneven scale. Scaling x by 2
    /// turns the normal (1,1,0) into (0.5,1,0) before it is normalized.
    /// </summary>
    private Matrix4x4 _normalToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Set when the pose has no inverse, for example a scale of zero on one axis. _toLocal is then
    /// unusable, so queries test this flag before they reach it.
    /// </summary>
    private bool _singular;
    private Vector3[] _hullVertices = Array.Empty<Vector3>();
    private Vector3[] _hullNormals = Array.Empty<Vector3>();
    /// <summary>
    /// Plane offsets: a point p is outside face f when dot(normal, p) - offset is positive.
    /// </summary>
    private float[] _hullOffsets = Array.Empty<float>();

    public MeshShape(CollisionMesh mesh, bool convex)
    {
        Mesh = mesh;
        // Asking for a convex shape is not enough: a mesh without a hull falls back to its
        // surface.
        IsSolid = convex && mesh.Hull != null;
        SetPose(Matrix4x4.Identity);
    }

    public CollisionMesh Mesh { get; }

    /// <summary>Whether the shape is the solid hull of the mesh rather than its surface.</summary>
    public bool IsSolid { get; }

    public AxisAlignedBox Bounds { get; private set; }

    /// <summary>The hull's world-space corners (empty unless solid).</summary>
    public Vector3[] HullVertices => _hullVertices;

    public void SetPose(in Matrix4x4 toWorld)
    {
        _toWorld = toWorld;
        _singular = !Matrix4x4.Invert(toWorld, out _toLocal);
        _normalToWorld = Matrix4x4.Transpose(_toLocal);
        // An empty mesh gets a point-sized box at its position in place of the mesh's bounds.
        Bounds = Mesh.TriangleCount == 0 ? new AxisAlignedBox(toWorld.Translation, toWorld.Translation) : Mesh.Bounds.Transformed(toWorld);
        if (IsSolid && !_singular)
        {
            UpdateHull();
        }
    }

    private void UpdateHull()
    {
        ConvexHull hull = Mesh.Hull!;
        // Mesh is fixed at construction, so the arrays are allocated on the first pose and reused
        // after that.
        if (_hullVertices.Length != hull.Vertices.Length)
        {
            _hullVertices = new Vector3[hull.Vertices.Length];
            _hullNormals = new Vector3[hull.Indices.Length / 3];
            _hullOffsets = new float[hull.Indices.Length / 3];
        }
        for (int i = 0; i < hull.Vertices.Length; i++)
        {
            _hullVertices[i] = Vector3.Transform(hull.Vertices[i], _toWorld);
        }
        for (int f = 0; f < _hullNormals.Length; f++)
        {
            Vector3 a = hull.Vertices[hull.Indices[f * 3]];
            // The cross product is taken in mesh space and then transformed. Crossing world-space
            // edges would flip the normal inward under a mirroring scale.
            var local = Vector3.Cross(hull.Vertices[hull.Indices[f * 3 + 1]] - a, hull.Vertices[hull.Indices[f * 3 + 2]] - a);
            Vector3 normal = GeometryMath.NormalizeOr(Vector3.TransformNormal(local, _normalToWorld), Vector3.Zero);
            _hullNormals[f] = normal;
            // Needs the world corners from the loop above, so the vertices must be updated first.
            _hullOffsets[f] = Vector3.Dot(normal, _hullVertices[hull.Indices[f * 3]]);
        }
    }

    private void GetHullTriangle(int face, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int[] indices = Mesh.Hull!.Indices;
        a = _hullVertices[indices[face * 3]];
        b = _hullVertices[indices[face * 3 + 1]];
        c = _hullVertices[indices[face * 3 + 2]];
    }

    /// <summary>A mesh triangle in world space with its outward unit normal.</summary>
    public void GetWorldTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 normal)
    {
        Mesh.Tree.GetTriangle(triangle, out Vector3 la, out Vector3 lb, out Vector3 lc);
        a = Vector3.Transform(la, _toWorld);
        b = Vector3.Transform(lb, _toWorld);
        c = Vector3.Transform(lc, _toWorld);
        normal = GeometryMath.NormalizeOr(Vector3.TransformNormal(Vector3.Cross(lb - la, lc - la), _normalToWorld), Vector3.Zero);
    }

    /// <summary>Indices of the triangles whose bounds may meet the world box, into a list the caller owns.</summary>
    public void QueryTriangles(in AxisAlignedBox worldBox, List<int> into)
    {
        if (!_singular && worldBox.Intersects(Bounds))
        {
            // Under rotation the transformed box grows to stay axis-aligned, so the list can hold
            // triangles that miss the original box; callers must still test each one.
            Mesh.Tree.Query(worldBox.Transformed(_toLocal), into);
        }
    }

    public bool Raycast(in Ray ray, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        if (_singular || ray.IsDegenerate || !Bounds.IntersectRay(ray, maxDistance, out _))
        {
            return false;
        }
        return IsSolid ? RaycastHull(ray, maxDistance, out hit) : RaycastSurface(ray, maxDistance, out hit);
    }

    private bool RaycastSurface(in Ray ray, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        var origin = Vector3.Transform(ray.Origin, _toLocal);
        // The direction is left unnormalized so that t means the same in both spaces. At scale 2 a
        // unit world direction becomes 0.5 long locally, and t still measures along the world ray.
        var direction = Vector3.TransformNormal(ray.Direction, _toLocal);
        if (!Mesh.Tree.Raycast(origin, direction, maxDistance, true, out float t, out int triangle, out Vector3 weights))
        {
            return false;
        }
        GetWorldTriangle(triangle, out _, out _, out _, out Vector3 normal);
        hit = new ShapeHit { Distance = t, Point = ray.GetPoint(t), Normal = normal, Triangle = triangle, Barycentric = weights };
        return true;
    }

    // Clips the ray by every face plane; it enters through the last plane it crosses inward.
    private bool RaycastHull(in Ray ray, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        float enter = 0f;
        float exit = maxDistance;
        // Stays -1 when the ray starts inside the hull, because no plane is then crossed inward at
        // t >= 0. Such a ray reports no hit.
        int entryFace = -1;
        for (int f = 0; f < _hullNormals.Length; f++)
        {
            float height = Vector3.Dot(_hullNormals[f], ray.Origin) - _hullOffsets[f];
            float approach = Vector3.Dot(_hullNormals[f], ray.Direction);
            // A parallel ray cannot cross this plane: it misses if it runs outside and is
            // unaffected otherwise. Collapsed faces with a zero normal also land here, with height
            // 0, and are skipped.
            if (approach == 0f)
            {
                if (height > 0f)
                {
                    return false;
                }
                continue;
            }
            // A ray 3 above the plane that approaches at -1 crosses it at t = 3.
            float t = -height / approach;
            if (approach < 0f)
            {
                if (t >= enter)
                {
                    enter = t;
                    entryFace = f;
                }
            }
            else if (t < exit)
            {
                exit = t;
            }
            // The ray leaves through one plane before it has entered through another, so it misses
            // the hull.
            if (enter > exit)
            {
                return false;
            }
        }
        if (entryFace < 0)
        {
            return false;
        }
        hit = ShapeHit.At(enter, ray.GetPoint(enter), _hullNormals[entryFace]);
        // Name the mesh triangle under the hit when the mesh's own surface is there too.
        if (RaycastSurface(ray, maxDistance, out ShapeHit surface) && MathF.Abs(surface.Distance - enter) <= 1e-4f * (1f + enter))
        {
            hit.Triangle = surface.Triangle;
            hit.Barycentric = surface.Barycentric;
        }
        return true;
    }

    private bool InsideHull(Vector3 point)
    {
        for (int f = 0; f < _hullNormals.Length; f++)
        {
            // Points exactly on a face count as inside.
            if (Vector3.Dot(_hullNormals[f], point) - _hullOffsets[f] > 0f)
            {
                return false;
            }
        }
        return true;
    }

    public Vector3 ClosestPoint(Vector3 point) => ClosestPoint(point, out _);

    private Vector3 ClosestPoint(Vector3 point, out int triangle)
    {
        triangle = -1;
        if (_singular)
        {
            return _toWorld.Translation;
        }
        if (!IsSolid)
        {
            // The tree gets the world point and the matrix, because under uneven scale the nearest
            // triangle in mesh space need not be the nearest in the world.
            return Mesh.TriangleCount == 0 ? _toWorld.Translation : Mesh.Tree.ClosestPoint(point, _toWorld, out triangle);
        }
        if (InsideHull(point))
        {
            return point;
        }
        Vector3 best = point;
        float bestDistance = float.PositiveInfinity;
        // From outside, the closest point of a solid lies on its boundary, so testing the faces is
        // enough.
        for (int f = 0; f < _hullNormals.Length; f++)
        {
            GetHullTriangle(f, out Vector3 a, out Vector3 b, out Vector3 c);
            Vector3 q = TriangleMath.ClosestPoint(point, a, b, c, out _);
            float d = Vector3.DistanceSquared(point, q);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = q;
            }
        }
        return best;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        if (_singular || Mesh.TriangleCount == 0)
        {
            return false;
        }
        // Overlap at the start is settled first. A centre inside a solid is its own closest point,
        // so the distance is 0 and it counts as a hit.
        Vector3 closest = ClosestPoint(origin, out int startTriangle);
        if (Vector3.DistanceSquared(origin, closest) <= radius * radius)
        {
            hit = SweepContact.AtStart(origin, closest, direction);
            hit.Triangle = IsSolid ? -1 : startTriangle;
            return true;
        }
        // A sphere that does not move can only hit what it already touches.
        if (direction == Vector3.Zero)
        {
            return false;
        }
        float best = float.PositiveInfinity;
        int bestTriangle = -1;
        Vector3 a, b, c, normal;
        if (IsSolid)
        {
            for (int f = 0; f < _hullNormals.Length; f++)
            {
                GetHullTriangle(f, out a, out b, out c);
                // The best hit so far shortens the remaining casts, so later faces only matter if
                // they are struck earlier.
                if (TriangleMath.SphereCast(origin, radius, direction, MathF.Min(best, maxDistance), a, b, c, _hullNormals[f], out float t) && t < best)
                {
                    best = t;
                    bestTriangle = f;
                }
            }
        }
        else
        {
            // The box must cover the whole path, or triangles in the middle of the sweep would be
            // missed.
            AxisAlignedBox swept = SweptBounds(origin, radius, direction, maxDistance);
            _candidates.Clear();
            QueryTriangles(swept, _candidates);
            foreach (int triangle in _candidates)
            {
                GetWorldTriangle(triangle, out a, out b, out c, out normal);
                if (TriangleMath.SphereCast(origin, radius, direction, MathF.Min(best, maxDistance), a, b, c, normal, out float t) && t < best)
                {
                    best = t;
                    bestTriangle = triangle;
                }
            }
        }
        if (bestTriangle < 0)
        {
            return false;
        }
        if (IsSolid)
        {
            GetHullTriangle(bestTriangle, out a, out b, out c);
        }
        else
        {
            GetWorldTriangle(bestTriangle, out a, out b, out c, out _);
        }
        // Where the centre is at first touch; the closest point of the struck triangle to it is
        // the contact.
        Vector3 center = origin + direction * best;
        Vector3 contact = TriangleMath.ClosestPoint(center, a, b, c, out Vector3 weights);
        hit = SweepContact.AtContact(best, center, contact, direction);
        // For a solid, bestTriangle numbers a hull face, not a mesh triangle, so it is not
        // reported.
        if (!IsSolid)
        {
            hit.Triangle = bestTriangle;
            hit.Barycentric = weights;
        }
        return true;
    }

    // The box around the whole sweep, cut to the mesh's bounds when the sweep is endless.
    private AxisAlignedBox SweptBounds(Vector3 origin, float radius, Vector3 direction, float maxDistance)
    {
        var start = new AxisAlignedBox(origin - new Vector3(radius), origin + new Vector3(radius));
        // With an infinite distance the end point would be infinite, or NaN on an axis where the
        // direction is 0. Nothing beyond the mesh's bounds can be hit, so those bounds, widened by
        // the radius, stand in for the end.
        if (float.IsFinite(maxDistance))
        {
            Vector3 end = origin + direction * maxDistance;
            return start.Union(new AxisAlignedBox(end - new Vector3(radius), end + new Vector3(radius)));
        }
        return start.Union(Bounds.Expanded(radius));
    }

    public bool SpherePenetration(Vector3 center, float radius, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        if (_singular || Mesh.TriangleCount == 0)
        {
            return false;
        }
        return IsSolid ? HullPenetration(center, radius, out direction, out distance) : SurfacePenetration(center, radius, out direction, out distance);
    }

    private bool HullPenetration(Vector3 center, float radius, out Vector3 direction, out float distance)
    {
        if (InsideHull(center))
        {
            // Leave through the face plane nearest to the centre.
            int nearest = 0;
            float height = float.NegativeInfinity;
            for (int f = 0; f < _hullNormals.Length; f++)
            {
                float h = Vector3.Dot(_hullNormals[f], center) - _hullOffsets[f];
                // Heights are zero or negative inside, so the largest one belongs to the nearest
                // plane.
                if (h > height)
                {
                    height = h;
                    nearest = f;
                }
            }
            direction = _hullNormals[nearest];
            // The centre must first reach the plane and then clear it by the radius: 0.2 deep with
            // radius 0.5 gives 0.7.
            distance = radius - height;
            return true;
        }
        Vector3 closest = ClosestPoint(center);
        Vector3 offset = center - closest;
        float length = offset.Length();
        if (length >= radius)
        {
            direction = Vector3.Zero;
            distance = 0f;
            return false;
        }
        direction = offset / length;
        distance = radius - length;
        return true;
    }

    // A surface has no inside: push the sphere off the deepest triangle, then look again from there,
    // so that a sphere in a crease leaves both walls.
    private bool SurfacePenetration(Vector3 center, float radius, out Vector3 direction, out float distance)
    {
        // Take a sphere of radius 1 at (0.5, 0.6, 0) between a wall at x = 0 and a floor at y = 0.
        // The wall is deeper, so pass one moves it to x = 1; pass two lifts it to y = 1. The
        // result is the net move (0.5, 0.4, 0), about 0.64 long.
        Vector3 moved = center;
        for (int pass = 0; pass < PenetrationPasses; pass++)
        {
            _candidates.Clear();
            // Queried again on each pass, since the moved sphere may reach other triangles.
            QueryTriangles(new AxisAlignedBox(moved - new Vector3(radius), moved + new Vector3(radius)), _candidates);
            float deepest = 0f;
            Vector3 push = Vector3.Zero;
            foreach (int triangle in _candidates)
            {
                GetWorldTriangle(triangle, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 normal);
                Vector3 q = TriangleMath.ClosestPoint(moved, a, b, c, out _);
                Vector3 offset = moved - q;
                float length = offset.Length();
                float depth = radius - length;
                if (depth > deepest)
                {
                    deepest = depth;
                    // With the centre practically on the triangle the offset has no usable
                    // direction, so the triangle's normal is used.
                    push = length > GeometryMath.Epsilon ? offset / length : GeometryMath.NormalizeOr(normal, Vector3.AxisY);
                }
            }
            if (deepest <= 0f)
            {
                break;
            }
            moved += push * deepest;
        }
        Vector3 total = moved - center;
        distance = total.Length();
        // Covers both no contact and pushes that cancel out; dividing by so small a length would
        // give a meaningless direction.
        if (distance <= GeometryMath.Epsilon)
        {
            direction = Vector3.Zero;
            distance = 0f;
            return false;
        }
        direction = total / distance;
        return true;
    }
}
