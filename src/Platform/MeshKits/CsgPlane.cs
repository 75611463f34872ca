namespace Platform.MeshKits;

/// <summary>An oriented plane: the points p with Normal·p = W; the front is where the normal points.</summary>
internal readonly record struct CsgPlane(Vec3d Normal, double W)
{
    /// <summary>The plane through three points, facing where (b − a) × (c − a) points; false when they are in a line.</summary>
    public static bool TryFromPoints(Vec3d a, Vec3d b, Vec3d c, out CsgPlane plane)
    {
        var n = Vec3d.Cross(b - a, c - a);
        double length = n.Length;
        if (!(length > 1e-20))
        {
            plane = default;
            return false;
        }
        n *= 1 / length;
        plane = new CsgPlane(n, Vec3d.Dot(n, a));
        return true;
    }

    public CsgPlane Flipped() => new(-Normal, -W);

    public double Distance(Vec3d p) => Vec3d.Dot(Normal, p) - W;
}
