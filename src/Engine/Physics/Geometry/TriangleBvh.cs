/*
 * Sorts a mesh's triangles into a binary tree of boxes once, in the constructor, then answers
 * nearest-ray-hit, box and closest-point queries by walking it. Build reorders _order so that a
 * leaf owns one contiguous run of triangle numbers, while the vertex and index arrays stay as
 * given and must not change afterwards, or the stored boxes go stale. The queries start at node 0,
 * skip subtrees whose box cannot matter, and test the triangles in the leaves they reach. They
 * share the _stack field, so two queries on one instance must not overlap in time.
 */
using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>
/// A static bounding-volume hierarchy over a mesh's triangles, in the mesh's own space, so that rays and
/// box queries visit only the triangles near them.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly int[] _order;
    private readonly List<Node> _nodes = new();
    /// <summary>
    /// Scratch space for the traversals; a query starts with depth 0, so entries left by an earlier
    /// one are ignored.
    /// </summary>
    private int[] _stack = new int[64];

    private struct Node
    {
        public AxisAlignedBox Bounds;
        // Inner nodes: index of the first child (the second follows it). Leaves: first entry in _order.
        public int Start;
        // Number of triangles for a leaf, 0 for an inner node.
        public int Count;
    }

    public TriangleBvh(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices;
        _indices = indices;
        int triangles = indices.Length / 3;
        _order = new int[triangles];
        // Centroids and boxes are indexed by triangle number, not by position in _order, so
        // sorting _order leaves them valid.
        var centroids = new Vector3[triangles];
        var boxes = new AxisAlignedBox[triangles];
        for (int i = 0; i < triangles; i++)
        {
            _order[i] = i;
            GetTriangle(i, out Vector3 a, out Vector3 b, out Vector3 c);
            boxes[i] = new AxisAlignedBox(a, b).Union(c);
            centroids[i] = (a + b + c) / 3f;
        }
        // The root's slot must exist before Build, which overwrites slots by index. With no
        // triangles it keeps its default value, and the queries return before reading it.
        _nodes.Add(default);
        if (triangles > 0)
        {
            Build(0, 0, triangles, centroids, boxes);
        }
    }

    public AxisAlignedBox Bounds => _nodes[0].Bounds;

    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int i = triangle * 3;
        a = _vertices[_indices[i]];
        b = _vertices[_indices[i + 1]];
        c = _vertices[_indices[i + 2]];
    }

    /// <summary>
    /// Fills the already reserved slot for a run of _order; count must be at least 1, because the
    /// first entry seeds both boxes.
    /// </summary>
    private void Build(int node, int start, int count, Vector3[] centroids, AxisAlignedBox[] boxes)
    {
        AxisAlignedBox bounds = boxes[_order[start]];
        AxisAlignedBox centroidBounds = new(centroids[_order[start]], centroids[_order[start]]);
        for (int i = start + 1; i < start + count; i++)
        {
            bounds = bounds.Union(boxes[_order[i]]);
            centroidBounds = centroidBounds.Union(centroids[_order[i]]);
        }
        Vector3 spread = centroidBounds.Size;
        // When all centroids coincide, no axis can separate them, so such a run becomes one leaf
        // even if it exceeds LeafSize.
        if (count <= LeafSize || spread == Vector3.Zero)
        {
            _nodes[node] = new Node { Bounds = bounds, Start = start, Count = count };
            return;
        }
        // Picks the widest axis, with ties going to the earlier one: a spread of (3, 5, 5) gives
        // 1, the Y axis.
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        int half = count / 2;
        // Sorts this run alone, then splits by count rather than position, so neither half is
        // empty and depth grows with the logarithm of the count. Nine triangles become 4 and 5,
        // and the 5 become 2 and 3.
        Array.Sort(_order, start, count, Comparer<int>.Create((x, y) => centroids[x][axis].CompareTo(centroids[y][axis])));
        // Both children are reserved together before recursing, since the recursion appends nodes
        // of its own; that keeps them adjacent, and the parent needs to store just the first
        // index.
        int left = _nodes.Count;
        _nodes.Add(default);
        _nodes.Add(default);
        _nodes[node] = new Node { Bounds = bounds, Start = left, Count = 0 };
        Build(left, start, half, centroids, boxes);
        Build(left + 1, start + half, count - half, centroids, boxes);
    }

    /// <summary>
    /// Nearest triangle hit by the ray (origin and direction in mesh space, direction not necessarily unit;
    /// distances are in units of the direction's length).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool frontOnly, out float distance, out int triangle, out Vector3 barycentric)
    {
        // Doubles as the search limit: it shrinks with each accepted hit, and on a miss it still
        // holds maxDistance.
        distance = maxDistance;
        triangle = -1;
        barycentric = default;
        if (_order.Length == 0)
        {
            return false;
        }
        // A zero direction component becomes an infinity here, by float division.
        Vector3 inverse = new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        int depth = 0;
        Push(ref depth, 0);
        while (depth > 0)
        {
            Node node = _nodes[_stack[--depth]];
            // Tested when popped, not when pushed, so a hit found in the meantime can rule out a
            // waiting node.
            if (!node.Bounds.IntersectRay(origin, inverse, distance, out _))
            {
                continue;
            }
            if (node.Count == 0)
            {
                Push(ref depth, node.Start);
                Push(ref depth, node.Start + 1);
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                int t = _order[i];
                GetTriangle(t, out Vector3 a, out Vector3 b, out Vector3 c);
                // The triangle test accepts a hit exactly at the limit. The first hit may
                // therefore lie at maxDistance itself, while a later one must be strictly nearer,
                // so ties keep the triangle found first.
                if (TriangleMath.Raycast(origin, direction, a, b, c, distance, frontOnly, out float hitDistance, out Vector3 weights) &&
                    (triangle < 0 || hitDistance < distance))
                {
                    distance = hitDistance;
                    triangle = t;
                    barycentric = weights;
                }
            }
        }
        return triangle >= 0;
    }

    /// <summary>Adds to <paramref name="triangles"/> every triangle whose bounds meet the box (in mesh space).</summary>
    public void Query(in AxisAlignedBox box, List<int> triangles)
    {
        if (_order.Length == 0)
        {
            return;
        }
        int depth = 0;
        Push(ref depth, 0);
        while (depth > 0)
        {
            Node node = _nodes[_stack[--depth]];
            if (!node.Bounds.Intersects(box))
            {
                continue;
            }
            if (node.Count == 0)
            {
                Push(ref depth, node.Start);
                Push(ref depth, node.Start + 1);
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                GetTriangle(_order[i], out Vector3 a, out Vector3 b, out Vector3 c);
                // A leaf's box covers all its triangles, so they are checked again one by one.
                // Results are appended without clearing the list, and no triangle is added twice,
                // as it belongs to a single leaf.
                if (new AxisAlignedBox(a, b).Union(c).Intersects(box))
                {
                    triangles.Add(_order[i]);
                }
            }
        }
    }

    /// <summary>
    /// The closest point of the mesh surface to a world point, with the mesh placed by the matrix;
    /// subtrees are skipped by the world bounds of their boxes.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 point, in Matrix4x4 toWorld, out int triangle)
    {
        triangle = -1;
        // An empty mesh returns the query point itself, with triangle -1.
        Vector3 best = point;
        float bestDistance = float.PositiveInfinity;
        if (_order.Length == 0)
        {
            return best;
        }
        int depth = 0;
        Push(ref depth, 0);
        while (depth > 0)
        {
            Node node = _nodes[_stack[--depth]];
            // Distances are compared in world space because an uneven scale in the matrix can
            // change which triangle is nearest. Both sides are squared, and the initial infinity
            // lets the first nodes through.
            if (node.Bounds.Transformed(toWorld).DistanceSquared(point) > bestDistance)
            {
                continue;
            }
            if (node.Count == 0)
            {
                Push(ref depth, node.Start);
                Push(ref depth, node.Start + 1);
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                GetTriangle(_order[i], out Vector3 a, out Vector3 b, out Vector3 c);
                // The corners are transformed before measuring, so the result is already a world
                // point.
                Vector3 q = TriangleMath.ClosestPoint(point, Vector3.Transform(a, toWorld), Vector3.Transform(b, toWorld), Vector3.Transform(c, toWorld), out _);
                float d = Vector3.DistanceSquared(point, q);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = q;
                    triangle = _order[i];
                }
            }
        }
        return best;
    }

    private void Push(ref int depth, int node)
    {
        // Popping an inner node and pushing its two children adds one net entry per level.
        // Resizing replaces the array in the field, so callers must index _stack afresh rather
        // than hold a reference to it.
        if (depth == _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
        }
        _stack[depth++] = node;
    }
}
