namespace Platform.MeshKits;

/// <summary>Finds the points that lie on a segment between two of them, through a uniform grid over their box.</summary>
internal sealed class EdgePointGrid
{
    readonly Vec3d[] _points;
    readonly double _tolerance;
    readonly Vec3d _min;
    readonly double _cell;
    readonly Dictionary<(int, int, int), List<int>> _cells = [];
    readonly List<(int Id, double T)> _found = [];

    public EdgePointGrid(IReadOnlyList<Vec3d> points, double tolerance)
    {
        _points = [.. points];
        _tolerance = tolerance;
        if (_points.Length == 0)
            return;
        var min = _points[0];
        var max = _points[0];
        foreach (var p in _points)
        {
            min = new Vec3d(Math.Min(min.X, p.X), Math.Min(min.Y, p.Y), Math.Min(min.Z, p.Z));
            max = new Vec3d(Math.Max(max.X, p.X), Math.Max(max.Y, p.Y), Math.Max(max.Z, p.Z));
        }
        _min = min;
        // About one point per cell on average.
        double extent = Math.Max(max.X - min.X, Math.Max(max.Y - min.Y, max.Z - min.Z));
        _cell = Math.Max(extent / Math.Max(1, Math.Cbrt(_points.Length)), tolerance * 4);
        for (int i = 0; i < _points.Length; i++)
        {
            var key = Cell(_points[i]);
            if (!_cells.TryGetValue(key, out var list))
                _cells[key] = list = [];
            list.Add(i);
        }
    }

    /// <summary>
    /// The points within the tolerance of the segment from point <paramref name="a"/> to point <paramref name="b"/>,
    /// strictly between its ends, with their share of the way along it, in order. The list is reused by the next call.
    /// </summary>
    public List<(int Id, double T)> PointsOn(int a, int b)
    {
        _found.Clear();
        var pa = _points[a];
        var pb = _points[b];
        var d = pb - pa;
        double length2 = d.LengthSquared;
        if (length2 <= _tolerance * _tolerance)
            return _found;
        double length = Math.Sqrt(length2);
        double tMin = _tolerance / length;
        var lo = Cell(new Vec3d(Math.Min(pa.X, pb.X) - _tolerance, Math.Min(pa.Y, pb.Y) - _tolerance, Math.Min(pa.Z, pb.Z) - _tolerance));
        var hi = Cell(new Vec3d(Math.Max(pa.X, pb.X) + _tolerance, Math.Max(pa.Y, pb.Y) + _tolerance, Math.Max(pa.Z, pb.Z) + _tolerance));
        for (int x = lo.Item1; x <= hi.Item1; x++)
            for (int y = lo.Item2; y <= hi.Item2; y++)
                for (int z = lo.Item3; z <= hi.Item3; z++)
                {
                    if (!_cells.TryGetValue((x, y, z), out var ids))
                        continue;
                    foreach (int id in ids)
                    {
                        if (id == a || id == b)
                            continue;
                        var p = _points[id];
                        double t = Vec3d.Dot(p - pa, d) / length2;
                        if (t <= tMin || t >= 1 - tMin)
                            continue;
                        if ((pa + d * t - p).LengthSquared <= _tolerance * _tolerance)
                            _found.Add((id, t));
                    }
                }
        _found.Sort((l, r) => l.T.CompareTo(r.T));
        return _found;
    }

    (int, int, int) Cell(Vec3d p) =>
        ((int)Math.Floor((p.X - _min.X) / _cell), (int)Math.Floor((p.Y - _min.Y) / _cell), (int)Math.Floor((p.Z - _min.Z) / _cell));
}
