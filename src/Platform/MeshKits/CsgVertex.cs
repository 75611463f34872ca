using System.Numerics;

namespace Platform.MeshKits;

/// <summary>A corner of a polygon: its position and the attributes carried through splits.</summary>
internal readonly record struct CsgVertex(Vec3d Position, Vector3 Normal, Vector2 Uv)
{
    public CsgVertex Flipped() => this with { Normal = -Normal };

    /// <summary>The vertex a share <paramref name="t"/> of the way to <paramref name="other"/>, attributes interpolated.</summary>
    public CsgVertex Lerp(CsgVertex other, double t)
    {
        float f = (float)t;
        return new CsgVertex(Vec3d.Lerp(Position, other.Position, t), Vector3.Lerp(Normal, other.Normal, f), Vector2.Lerp(Uv, other.Uv, f));
    }
}
