using Engine;
using System.Numerics;

namespace Platform.MeshKits.Painting;

/// <summary>Paints every texel of the surface inside a sphere around the touched point, whichever way it faces.</summary>
[ScriptVisible]
public sealed class SphereBrush : PaintBrush
{
    private protected override int Stamp(PaintableTexture target, Vector3 center, float radius, Vector3 normal) =>
        target.Paint(center, radius, Color, 1f);
}
