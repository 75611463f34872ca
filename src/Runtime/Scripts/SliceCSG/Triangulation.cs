using System.Numerics;

/// <summary>
/// Cuts a closed outline into triangles by clipping ears off a ring of its points. Corners turn in the plane of the
/// compare axis (the outline is expected clockwise seen from that axis's positive end; corners in a line count as
/// convex); whether another point lies in an ear is always tested in the x–z plane. A step that finds no ear ends
/// the cutting with the triangles found so far.
/// </summary>
internal sealed class Triangulation
{
    /// <summary>The axis whose plane corners turn in.</summary>
    public CompareAxle _compareAxle = CompareAxle.Y;

    /// <summary>The outline's points, in order.</summary>
    public List<Vector3> _polygonVertexs;

    /// <summary>The result: indices of outline points, three per triangle.</summary>
    public List<int> _vertexsSequence = [];

    /// <summary>The ring of points not yet clipped.</summary>
    public NodeManager _nodeManager = new();

    /// <summary>An outline to cut, from its points in order.</summary>
    public Triangulation(IEnumerable<Vector3> points)
    {
        _polygonVertexs = [.. points];
        _nodeManager = NodeManager.Ring(_polygonVertexs);
    }

    /// <summary>Sets the axis whose plane corners turn in.</summary>
    public void SetCompareAxle(CompareAxle axis) => _compareAxle = axis;

    /// <summary>The triangles as index triples into the outline.</summary>
    public int[] GetTriangles()
    {
        _vertexsSequence.Clear();
        _nodeManager = NodeManager.Ring(_polygonVertexs);
        while (_nodeManager._nodeList.Count > 2)
            if (ClipStep() is null)
                break;
        return [.. _vertexsSequence];
    }

    /// <summary>One clipping step: the corners sorted, the ears found, the first ear clipped; null when there is none.</summary>
    internal SplitResult? ClipStep()
    {
        if (_nodeManager._nodeList.Count <= 2)
            return null;
        var result = new SplitResult();
        var candidates = new List<Node>();
        var first = _nodeManager._nodeList[0];
        var n = first;
        do
        {
            (Turn(n) > 0 ? result.concaveVertexs : result.raisedVertexs).Add(n);
            candidates.Add(n);
            n = n.nextNode!;
        }
        while (n != first);
        candidates.RemoveAll(result.concaveVertexs.Contains);
        foreach (var e in candidates)
        {
            var a = e.lastNode!;
            var b = e.nextNode!;
            bool ear = true;
            for (var other = b.nextNode!; other != a; other = other.nextNode!)
                if (IsIn(other.vertex, a.vertex, e.vertex, b.vertex))
                {
                    ear = false;
                    break;
                }
            if (ear)
                result.polygonEars.Add(e);
        }
        if (result.polygonEars.Count == 0)
            return null;
        var clipped = result.polygonEars[0];
        var last = clipped.lastNode!;
        var next = clipped.nextNode!;
        _vertexsSequence.AddRange([last.id, clipped.id, next.id]);
        _nodeManager._nodeList.Remove(clipped);
        last.nextNode = next;
        next.lastNode = last;
        return result;
    }

    // Positive at a reflex corner of a clockwise outline, in the plane of the compare axis.
    float Turn(Node n)
    {
        var p = n.vertex;
        var a = n.lastNode!.vertex;
        var b = n.nextNode!.vertex;
        return _compareAxle switch
        {
            CompareAxle.X => (p.Y - a.Y) * (b.Z - p.Z) - (p.Z - a.Z) * (b.Y - p.Y),
            CompareAxle.Z => (p.X - a.X) * (b.Y - p.Y) - (p.Y - a.Y) * (b.X - p.X),
            _ => (p.Z - a.Z) * (b.X - p.X) - (p.X - a.X) * (b.Z - p.Z),
        };
    }

    /// <summary>Whether p lies in the triangle a, b, c seen from above (x and z only); a point on a side is inside.</summary>
    public static bool IsIn(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        float d1 = (p.X - a.X) * (p.Z - c.Z) - (p.Z - a.Z) * (p.X - c.X);
        float d2 = (p.Z - a.Z) * (p.X - b.X) - (p.X - a.X) * (p.Z - b.Z);
        float d3 = (p.Z - b.Z) * (p.X - c.X) - (p.X - b.X) * (p.Z - c.Z);
        return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
    }

    /// <summary>The ring of outline points still to clip.</summary>
    public sealed class NodeManager
    {
        /// <summary>The nodes still in the ring, in the outline's order.</summary>
        public List<Node> _nodeList = [];

        /// <summary>A ring with a node per point, each linked to its neighbours, wrapping at both ends.</summary>
        public static NodeManager Ring(IReadOnlyList<Vector3> points)
        {
            var manager = new NodeManager();
            for (int i = 0; i < points.Count; i++)
                manager._nodeList.Add(new Node { id = i, vertex = points[i] });
            int count = manager._nodeList.Count;
            for (int i = 0; i < count; i++)
            {
                manager._nodeList[i].lastNode = manager._nodeList[(i + count - 1) % count];
                manager._nodeList[i].nextNode = manager._nodeList[(i + 1) % count];
            }
            return manager;
        }
    }

    /// <summary>One point of the ring.</summary>
    public sealed class Node
    {
        /// <summary>The point's index in the outline.</summary>
        public int id;

        /// <summary>The point.</summary>
        public Vector3 vertex;

        /// <summary>The neighbour before it in the ring.</summary>
        public Node? lastNode;

        /// <summary>The neighbour after it in the ring.</summary>
        public Node? nextNode;
    }

    /// <summary>What one clipping step found.</summary>
    public sealed class SplitResult
    {
        /// <summary>The convex corners.</summary>
        public List<Node> raisedVertexs = [];

        /// <summary>The reflex corners.</summary>
        public List<Node> concaveVertexs = [];

        /// <summary>The ears.</summary>
        public List<Node> polygonEars = [];
    }
}
