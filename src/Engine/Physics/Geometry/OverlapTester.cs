/*
 * Decides whether two colliders touch by reducing the question to convex pairs that Gjk.Overlap
 * can answer. Overlaps picks the path: two convex pieces are compared directly, a piece against a
 * surface is tested with each candidate triangle, and two surfaces are tested triangle against
 * triangle. All paths stop at the first contact. The lists and corner arrays are overwritten by
 * later calls, so one instance serves one caller at a time.
 */
using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>
/// Whether two colliders touch, whatever their shapes: convex pieces by the distance routine, mesh surfaces
/// triangle by triangle. Holds its working lists so a physics step allocates nothing.
/// </summary>
internal sealed class OverlapTester
{
    private readonly List<int> _trianglesA = new();
    private readonly List<int> _trianglesB = new();
    private readonly Vector3[] _triangleA = new Vector3[3];
    private readonly Vector3[] _triangleB = new Vector3[3];

    public bool Overlaps(Collider a, Collider b)
    {
        bool aConvex = a.TryGetConvexPiece(out ConvexPiece pieceA);
        bool bConvex = b.TryGetConvexPiece(out ConvexPiece pieceB);
        if (aConvex && bConvex)
        {
            return Gjk.Overlap(pieceA, pieceB);
        }
        // The convex collider supplies the piece and the box, the other its surface, so both
        // argument orders share one routine.
        if (aConvex)
        {
            return PieceTouchesSurface(pieceA, a.Bounds, b.Surface);
        }
        if (bConvex)
        {
            return PieceTouchesSurface(pieceB, b.Bounds, a.Surface);
        }
        return SurfacesTouch(a.Surface, b.Surface);
    }

    private bool PieceTouchesSurface(in ConvexPiece piece, in AxisAlignedBox bounds, MeshShape? surface)
    {
        // A collider with neither a convex piece nor a surface touches nothing.
        if (surface is null)
        {
            return false;
        }
        // QueryTriangles adds nothing when the boxes miss, so without this the previous call's
        // indices would be tested against this surface.
        _trianglesA.Clear();
        surface.QueryTriangles(bounds, _trianglesA);
        foreach (int triangle in _trianglesA)
        {
            surface.GetWorldTriangle(triangle, out _triangleA[0], out _triangleA[1], out _triangleA[2], out _);
            if (Gjk.Overlap(piece, ConvexPiece.Of(_triangleA, 3)))
            {
                return true;
            }
        }
        return false;
    }

    private bool SurfacesTouch(MeshShape? a, MeshShape? b)
    {
        if (a is null || b is null)
        {
            return false;
        }
        _trianglesA.Clear();
        // Only triangles of a near b's bounds are considered, which keeps the number of pairs
        // down.
        a.QueryTriangles(b.Bounds, _trianglesA);
        foreach (int triangle in _trianglesA)
        {
            a.GetWorldTriangle(triangle, out _triangleA[0], out _triangleA[1], out _triangleA[2], out _);
            var box = new AxisAlignedBox(_triangleA[0], _triangleA[1]).Union(_triangleA[2]);
            var pieceA = ConvexPiece.Of(_triangleA, 3);
            _trianglesB.Clear();
            b.QueryTriangles(box, _trianglesB);
            foreach (int other in _trianglesB)
            {
                // B's corners need their own array, since pieceA was built from _triangleA and is
                // reused throughout this inner loop.
                b.GetWorldTriangle(other, out _triangleB[0], out _triangleB[1], out _triangleB[2], out _);
                if (Gjk.Overlap(pieceA, ConvexPiece.Of(_triangleB, 3)))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
