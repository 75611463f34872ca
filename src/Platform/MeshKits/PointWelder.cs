namespace Platform.MeshKits;

/// <summary>
/// Gives points within a tolerance of each other one id, through a hash grid of cells as wide as the tolerance. The
/// first point of an id is its representative.
/// </summary>
internal sealed class PointWelder(double tolerance)
{
    readonly double _tolerance = Math.Max(tolerance, 1e-12);
    readonly Dictionary<(long, long, long), List<int>> _cells = [];
    readonly List<Vec3d> _points = [];

    public int Count => _points.Count;

    public Vec3d this[int id] => _points[id];

    public IReadOnlyList<Vec3d> Points => _points;

    /// <summary>The id of a point within the tolerance of <paramref name="p"/>, or a new one.</summary>
    public int Add(Vec3d p)
    {
        var cell = Cell(p);
        double limit = _tolerance * _tolerance;
        for (long x = -1; x <= 1; x++)
            for (long y = -1; y <= 1; y++)
                for (long z = -1; z <= 1; z++)
                    if (_cells.TryGetValue((cell.Item1 + x, cell.Item2 + y, cell.Item3 + z), out var ids))
                        foreach (int id in ids)
                            if ((_points[id] - p).LengthSquared <= limit)
                                return id;
        int added = _points.Count;
        _points.Add(p);
        if (!_cells.TryGetValue(cell, out var list))
            _cells[cell] = list = [];
        list.Add(added);
        return added;
    }

    /// <summary>A new id for <paramref name="p"/> that no other point shares.</summary>
    public int AddDistinct(Vec3d p)
    {
        _points.Add(p);
        return _points.Count - 1;
    }

    (long, long, long) Cell(Vec3d p) =>
        ((long)Math.Floor(p.X / _tolerance), (long)Math.Floor(p.Y / _tolerance), (long)Math.Floor(p.Z / _tolerance));
}
