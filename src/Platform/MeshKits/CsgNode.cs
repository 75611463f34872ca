namespace Platform.MeshKits;

/// <summary>
/// A node of a binary space partition over the polygons of one solid: a splitting plane, the polygons that lie in
/// it, and the subtrees in front of and behind it. Behind a leaf's plane is inside the solid. Every walk is
/// iterative, so a deep tree (a convex mesh gives a chain as long as its face count) cannot exhaust the stack.
/// </summary>
internal sealed class CsgNode
{
    readonly double _epsilon;
    readonly List<CsgPolygon> _polygons = [];
    CsgPlane _plane;
    bool _hasPlane;
    CsgNode? _front;
    CsgNode? _back;

    public CsgNode(double epsilon, List<CsgPolygon> polygons)
    {
        _epsilon = epsilon;
        Build(polygons);
    }

    /// <summary>Turns the solid inside out.</summary>
    public void Invert()
    {
        foreach (var node in Nodes())
        {
            for (int i = 0; i < node._polygons.Count; i++)
                node._polygons[i] = node._polygons[i].Flipped();
            node._plane = node._plane.Flipped();
            (node._front, node._back) = (node._back, node._front);
        }
    }

    /// <summary>Removes from this tree every polygon part inside <paramref name="other"/>'s solid.</summary>
    public void ClipTo(CsgNode other)
    {
        foreach (var node in Nodes())
        {
            var kept = other.ClipPolygons(node._polygons);
            node._polygons.Clear();
            node._polygons.AddRange(kept);
        }
    }

    /// <summary>Every polygon of the tree.</summary>
    public List<CsgPolygon> AllPolygons()
    {
        var all = new List<CsgPolygon>();
        foreach (var node in Nodes())
            all.AddRange(node._polygons);
        return all;
    }

    /// <summary>Adds polygons to the tree, splitting them by the planes they cross.</summary>
    public void Build(List<CsgPolygon> polygons)
    {
        var work = new Stack<(CsgNode Node, List<CsgPolygon> Polygons)>();
        work.Push((this, polygons));
        while (work.Count > 0)
        {
            var (node, list) = work.Pop();
            if (list.Count == 0)
                continue;
            if (!node._hasPlane)
            {
                node._plane = list[0].Plane;
                node._hasPlane = true;
            }
            var front = new List<CsgPolygon>();
            var back = new List<CsgPolygon>();
            foreach (var polygon in list)
                node.Split(polygon, node._polygons, node._polygons, front, back);
            if (front.Count > 0)
                work.Push((node._front ??= new CsgNode(_epsilon), front));
            if (back.Count > 0)
                work.Push((node._back ??= new CsgNode(_epsilon), back));
        }
    }

    CsgNode(double epsilon) => _epsilon = epsilon;

    /// <summary>The parts of <paramref name="polygons"/> outside this tree's solid (in front of its leaves).</summary>
    List<CsgPolygon> ClipPolygons(List<CsgPolygon> polygons)
    {
        var kept = new List<CsgPolygon>();
        var work = new Stack<(CsgNode Node, List<CsgPolygon> Polygons)>();
        work.Push((this, polygons));
        while (work.Count > 0)
        {
            var (node, list) = work.Pop();
            if (!node._hasPlane)
            {
                kept.AddRange(list);
                continue;
            }
            var front = new List<CsgPolygon>();
            var back = new List<CsgPolygon>();
            foreach (var polygon in list)
                node.Split(polygon, front, back, front, back);
            if (node._front is not null)
                work.Push((node._front, front));
            else
                kept.AddRange(front);
            // Behind a leaf is inside the solid: those parts go.
            if (node._back is not null)
                work.Push((node._back, back));
        }
        return kept;
    }

    IEnumerable<CsgNode> Nodes()
    {
        var work = new Stack<CsgNode>();
        work.Push(this);
        while (work.Count > 0)
        {
            var node = work.Pop();
            yield return node;
            if (node._front is not null)
                work.Push(node._front);
            if (node._back is not null)
                work.Push(node._back);
        }
    }

    const int Coplanar = 0, Front = 1, Back = 2, Spanning = 3;

    /// <summary>
    /// Puts <paramref name="polygon"/> (or its two parts, when the node's plane crosses it) into the list for its side.
    /// A polygon within the tolerance of the plane goes to one of the coplanar lists, by which way it faces.
    /// </summary>
    void Split(CsgPolygon polygon, List<CsgPolygon> coplanarFront, List<CsgPolygon> coplanarBack, List<CsgPolygon> front, List<CsgPolygon> back)
    {
        var vertices = polygon.Vertices;
        Span<int> sides = vertices.Length <= 64 ? stackalloc int[vertices.Length] : new int[vertices.Length];
        Span<double> distances = vertices.Length <= 64 ? stackalloc double[vertices.Length] : new double[vertices.Length];
        int kind = Coplanar;
        for (int i = 0; i < vertices.Length; i++)
        {
            double d = _plane.Distance(vertices[i].Position);
            distances[i] = d;
            sides[i] = d < -_epsilon ? Back : d > _epsilon ? Front : Coplanar;
            kind |= sides[i];
        }
        switch (kind)
        {
            case Coplanar:
                (Vec3d.Dot(_plane.Normal, polygon.Plane.Normal) > 0 ? coplanarFront : coplanarBack).Add(polygon);
                return;
            case Front:
                front.Add(polygon);
                return;
            case Back:
                back.Add(polygon);
                return;
        }
        var f = new List<CsgVertex>(vertices.Length + 1);
        var b = new List<CsgVertex>(vertices.Length + 1);
        for (int i = 0; i < vertices.Length; i++)
        {
            int j = (i + 1) % vertices.Length;
            int si = sides[i], sj = sides[j];
            if (si != Back)
                f.Add(vertices[i]);
            if (si != Front)
                b.Add(vertices[i]);
            if ((si | sj) == Spanning)
            {
                var cut = Cut(vertices[i], distances[i], vertices[j], distances[j]);
                f.Add(cut);
                b.Add(cut);
            }
        }
        if (f.Count >= 3)
            front.Add(new CsgPolygon([.. f], polygon.Plane, polygon.Material));
        if (b.Count >= 3)
            back.Add(new CsgPolygon([.. b], polygon.Plane, polygon.Material));
    }

    // Cut from the edge's lower end in a fixed order, so the two polygons that share an edge get the very same point.
    static CsgVertex Cut(CsgVertex a, double da, CsgVertex b, double db)
    {
        if (Vec3d.Order(a.Position, b.Position) > 0)
            (a, da, b, db) = (b, db, a, da);
        return a.Lerp(b, da / (da - db));
    }
}
