namespace Platform.MeshKits;

/// <summary>A convex planar polygon of a solid, with the material slot its face is drawn with.</summary>
internal sealed class CsgPolygon(CsgVertex[] vertices, CsgPlane plane, int material)
{
    public CsgVertex[] Vertices { get; } = vertices;

    public CsgPlane Plane { get; } = plane;

    public int Material { get; } = material;

    /// <summary>Turns the polygon to face the other way: reversed corners, flipped normals and plane.</summary>
    public CsgPolygon Flipped()
    {
        var reversed = new CsgVertex[Vertices.Length];
        for (int i = 0; i < reversed.Length; i++)
            reversed[i] = Vertices[Vertices.Length - 1 - i].Flipped();
        return new CsgPolygon(reversed, Plane.Flipped(), Material);
    }
}
