namespace Platform.MeshKits;

/// <summary>Boolean operations on solids given as outward-facing polygons, through binary space partitions.</summary>
internal static class CsgSolid
{
    /// <summary>The polygons of <paramref name="target"/> minus <paramref name="brush"/>.</summary>
    public static List<CsgPolygon> Subtract(List<CsgPolygon> target, List<CsgPolygon> brush, double epsilon)
    {
        var a = new CsgNode(epsilon, target);
        var b = new CsgNode(epsilon, brush);
        a.Invert();
        a.ClipTo(b);
        b.ClipTo(a);
        b.Invert();
        b.ClipTo(a);
        b.Invert();
        a.Build(b.AllPolygons());
        a.Invert();
        return a.AllPolygons();
    }

    /// <summary>The polygons of the volume that <paramref name="target"/> and <paramref name="brush"/> share.</summary>
    public static List<CsgPolygon> Intersect(List<CsgPolygon> target, List<CsgPolygon> brush, double epsilon)
    {
        var a = new CsgNode(epsilon, target);
        var b = new CsgNode(epsilon, brush);
        a.Invert();
        b.ClipTo(a);
        b.Invert();
        a.ClipTo(b);
        b.ClipTo(a);
        a.Build(b.AllPolygons());
        a.Invert();
        return a.AllPolygons();
    }
}
