using Engine;
using System.Numerics;

namespace Platform.MeshKits.Painting;

/// <summary>
/// Paints like a stamp pressed along the touched surface's normal: texels within the radius of the touch across the
/// normal, with <see cref="Opacity"/>. <see cref="NormalBack"/> lets the stamp through the model: at 0 it reaches a
/// radius deep and paints only surfaces facing it; toward 1 it reaches up to five radii deep and takes surfaces facing
/// further away, at 1 every surface it passes.
/// </summary>
[ScriptVisible]
public sealed class DecalBrush : PaintBrush
{
    /// <summary>How much of the colour covers what is there, 0 to 1 (default 1).</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>0 paints only surfaces facing the stamp; 1 paints through to the back; between, a facing threshold.</summary>
    public float NormalBack { get; set; }

    private protected override int Stamp(PaintableTexture target, Vector3 center, float radius, Vector3 normal)
    {
        float reach = Math.Clamp(NormalBack, 0f, 1f);
        // Facing: the cosine a texel's normal must reach toward the stamp; at normal-back 1 any facing is taken.
        float facing = reach >= 1f ? -2f : -reach;
        float r2 = radius * radius;
        return target.Paint(center, radius * (1f + 4f * reach), Color, Opacity, (position, texelNormal) =>
        {
            if (normal == Vector3.Zero)
                return Vector3.DistanceSquared(position, center) <= r2;
            Vector3 offset = position - center;
            Vector3 across = offset - normal * Vector3.Dot(offset, normal);
            return across.LengthSquared() <= r2 && Vector3.Dot(texelNormal, normal) > facing;
        });
    }
}
