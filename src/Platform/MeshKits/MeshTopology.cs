namespace Platform.MeshKits;

/// <summary>How a mesh's triangles meet, with corners within a tolerance taken as one point.</summary>
internal static class MeshTopology
{
    /// <summary>The number of triangle sides that no other triangle runs along the other way: zero for a closed mesh.</summary>
    public static int OpenEdgeCount(MeshData mesh, double tolerance)
    {
        var welder = new PointWelder(tolerance);
        var ids = new int[mesh.Positions.Length];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = welder.Add(Vec3d.From(mesh.Positions[i]));
        var edges = new Dictionary<(int, int), int>();
        foreach (var indices in mesh.Submeshes)
            for (int i = 0; i + 2 < indices.Length; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    int a = ids[indices[i + k]], b = ids[indices[i + (k + 1) % 3]];
                    if (a == b)
                        continue;
                    // A side and its reverse cancel out.
                    if (edges.TryGetValue((b, a), out int reverse) && reverse > 0)
                        edges[(b, a)] = reverse - 1;
                    else
                        edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
                }
        return edges.Values.Sum();
    }
}
