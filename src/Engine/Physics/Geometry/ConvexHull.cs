/*
 * Turns a point set into a closed triangle hull. TryBuild takes a first tetrahedron from
 * FindInitialSimplex, then gives each remaining point to one face it lies outside of. Each round
 * takes the farthest such point of a pending face, removes the faces that see it, and joins the
 * rim of the hole to it with new faces. Removed faces stay in the list, only flagged, so positions
 * in it remain valid until Compact writes the final arrays.
 */
using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>
/// The convex hull of a point set as outward-facing triangles (counter-clockwise seen from outside),
/// built by adding the farthest outside point until no point is left outside.
/// </summary>
internal sealed class ConvexHull
{
    private ConvexHull(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    /// <summary>The hull's corner points.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Three indices into <see cref="Vertices"/> per outward triangle.</summary>
    public int[] Indices { get; }

    /// <summary>
    /// Holds the plane as a unit Normal and an Offset, so Distance is signed and positive on the
    /// outer side. Outside lists the points waiting on this face; a point waits on one face at a
    /// time.
    /// </summary>
    private sealed class Face
    {
        public int A, B, C;
        public Vector3 Normal;
        public float Offset;
        public List<int> Outside = new();
        public bool Removed;

        public float Distance(Vector3 p) => Vector3.Dot(Normal, p) - Offset;
    }

    /// <summary>
    /// Builds the hull; false when the points span no volume (fewer than four, or all on one plane),
    /// so there is no solid to build.
    /// </summary>
    public static bool TryBuild(ReadOnlySpan<Vector3> input, out ConvexHull? hull)
    {
        hull = null;
        Vector3[] points = input.ToArray();
        if (points.Length < 4)
        {
            return false;
        }
        float scale = 0f;
        foreach (Vector3 p in points)
        {
            scale = MathF.Max(scale, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        }
        // The tolerance grows with the largest coordinate, since float rounding does too:
        // coordinates up to 100 give 0.001. The floor on scale keeps it above zero when the points
        // sit at the origin.
        float epsilon = MathF.Max(scale, 1e-6f) * 1e-5f;
        if (!FindInitialSimplex(points, epsilon, out int i0, out int i1, out int i2, out int i3))
        {
            return false;
        }
        var faces = new List<Face>();
        // The centre of the tetrahedron stays inside as the hull grows, so AddFace can use it
        // throughout to tell which way is out.
        Vector3 inside = (points[i0] + points[i1] + points[i2] + points[i3]) * 0.25f;
        AddFace(faces, points, i0, i1, i2, inside);
        AddFace(faces, points, i0, i1, i3, inside);
        AddFace(faces, points, i0, i2, i3, inside);
        AddFace(faces, points, i1, i2, i3, inside);
        for (int i = 0; i < points.Length; i++)
        {
            if (i != i0 && i != i1 && i != i2 && i != i3)
            {
                AssignOutside(faces, 0, points, i, epsilon);
            }
        }
        var horizon = new List<(int From, int To)>();
        var edges = new HashSet<(int, int)>();
        // The loop ends because each round uses up its eye point: the pending face sees it and is
        // removed, and the eye is not handed out again.
        for (int pending = NextFaceWithOutside(faces); pending >= 0; pending = NextFaceWithOutside(faces))
        {
            Face face = faces[pending];
            int eye = face.Outside[0];
            float far = face.Distance(points[eye]);
            foreach (int candidate in face.Outside)
            {
                float d = face.Distance(points[candidate]);
                if (d > far)
                {
                    far = d;
                    eye = candidate;
                }
            }
            var orphans = new List<int>();
            edges.Clear();
            int firstNew = faces.Count;
            foreach (Face f in faces)
            {
                // The same epsilon as in AssignOutside guarantees that the pending face itself is
                // among those removed.
                if (!f.Removed && f.Distance(points[eye]) > epsilon)
                {
                    f.Removed = true;
                    edges.Add((f.A, f.B));
                    edges.Add((f.B, f.C));
                    edges.Add((f.C, f.A));
                    orphans.AddRange(f.Outside);
                    f.Outside.Clear();
                }
            }
            horizon.Clear();
            foreach ((int from, int to) in edges)
            {
                // Neighbouring faces run along their shared edge in opposite directions. An edge
                // whose reverse is also present lies between two removed faces; one without it
                // borders a kept face and belongs to the rim.
                if (!edges.Contains((to, from)))
                {
                    horizon.Add((from, to));
                }
            }
            foreach ((int from, int to) in horizon)
            {
                AddFace(faces, points, from, to, eye, inside);
            }
            foreach (int orphan in orphans)
            {
                if (orphan != eye)
                {
                    // Only the faces added this round are searched. A point outside none of them
                    // is now within the hull, to the tolerance, and drops out.
                    AssignOutside(faces, firstNew, points, orphan, epsilon);
                }
            }
        }
        hull = Compact(faces, points);
        return true;
    }

    private static int NextFaceWithOutside(List<Face> faces)
    {
        for (int i = 0; i < faces.Count; i++)
        {
            if (!faces[i].Removed && faces[i].Outside.Count > 0)
            {
                return i;
            }
        }
        return -1;
    }

    private static void AddFace(List<Face> faces, Vector3[] points, int a, int b, int c, Vector3 inside)
    {
        Vector3 normal = GeometryMath.NormalizeOr(Vector3.Cross(points[b] - points[a], points[c] - points[a]), Vector3.Zero);
        // The normal points towards the inner point, so two corners are swapped along with the
        // sign; winding and normal must agree, because Indices carries only the winding.
        if (Vector3.Dot(normal, inside - points[a]) > 0f)
        {
            (b, c) = (c, b);
            normal = -normal;
        }
        faces.Add(new Face { A = a, B = b, C = c, Normal = normal, Offset = Vector3.Dot(normal, points[a]) });
    }

    private static void AssignOutside(List<Face> faces, int from, Vector3[] points, int point, float epsilon)
    {
        for (int i = from; i < faces.Count; i++)
        {
            if (!faces[i].Removed && faces[i].Distance(points[point]) > epsilon)
            {
                // The first matching face takes the point, even if others see it too, which keeps
                // it from being queued twice.
                faces[i].Outside.Add(point);
                return;
            }
        }
    }

    private static bool FindInitialSimplex(Vector3[] points, float epsilon, out int i0, out int i1, out int i2, out int i3)
    {
        i0 = i1 = i2 = i3 = 0;
        // The two points farthest apart along some axis.
        float widest = -1f;
        // Taking the widest axis gives a long first edge: points spanning 4 in X and 1 in Y use
        // their X extremes. Coincident points leave widest at 0 and fail the check after the loop.
        for (int axis = 0; axis < 3; axis++)
        {
            int min = 0, max = 0;
            for (int i = 1; i < points.Length; i++)
            {
                if (points[i][axis] < points[min][axis]) min = i;
                if (points[i][axis] > points[max][axis]) max = i;
            }
            float width = points[max][axis] - points[min][axis];
            if (width > widest)
            {
                widest = width;
                i0 = min;
                i1 = max;
            }
        }
        if (widest <= epsilon)
        {
            return false;
        }
        // The point farthest from that line.
        float best = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            // This measures to the segment, which serves as well as the line here: both ends are
            // extremes on one axis, so no collinear point can lie beyond them.
            float d = Vector3.DistanceSquared(points[i], GeometryMath.ClosestPointOnSegment(points[i], points[i0], points[i1]));
            if (d > best)
            {
                best = d;
                i2 = i;
            }
        }
        // best holds a squared distance, hence the squared tolerance.
        if (best <= epsilon * epsilon)
        {
            return false;
        }
        // The point farthest from that plane.
        var normal = Vector3.Normalize(Vector3.Cross(points[i1] - points[i0], points[i2] - points[i0]));
        best = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            // Either side of the plane will do, as AddFace orients the faces afterwards.
            float d = MathF.Abs(Vector3.Dot(points[i] - points[i0], normal));
            if (d > best)
            {
                best = d;
                i3 = i;
            }
        }
        // False here means the points are flat to within the tolerance.
        return best > epsilon;
    }

    private static ConvexHull Compact(List<Face> faces, Vector3[] points)
    {
        var remap = new Dictionary<int, int>();
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (Face f in faces)
        {
            if (f.Removed)
            {
                continue;
            }
            foreach (int corner in new[] { f.A, f.B, f.C })
            {
                // A corner gets its new index when first met and is reused by later faces, so
                // points on no remaining face are left out. If point 7 comes first, it becomes
                // vertex 0.
                if (!remap.TryGetValue(corner, out int index))
                {
                    index = vertices.Count;
                    remap.Add(corner, index);
                    vertices.Add(points[corner]);
                }
                indices.Add(index);
            }
        }
        return new ConvexHull(vertices.ToArray(), indices.ToArray());
    }
}
