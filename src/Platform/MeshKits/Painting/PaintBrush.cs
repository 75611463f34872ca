using System.Numerics;
using Engine;

namespace Platform.MeshKits.Painting;

/// <summary>A brush on a pen's object: what it paints where a stroke touches a paintable model.</summary>
[ScriptVisible]
public abstract class PaintBrush : Component
{
    /// <summary>The colour painted; its alpha scales how much of it covers what is there.</summary>
    public Color Color { get; set; } = Color.Red;

    /// <summary>The brush's radius in world units (above 0; default 0.1).</summary>
    public float Radius
    {
        get => field;
        set => field = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(Radius), value, $"brush radius of '{Entity.Name}' must be positive");
    } = 0.1f;

    /// <summary>Paints onto <paramref name="target"/> where a stroke touched it at <paramref name="point"/> with the surface <paramref name="normal"/> (world space); returns the texels changed.</summary>
    [ScriptHidden]
    public int PaintAt(PaintableTexture target, Vector3 point, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(target);
        var transform = target.Transform;
        var scale = Vector3.Abs(transform.WorldScale);
        float largest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (!(largest > 0f))
            return 0;
        Vector3 localNormal = transform.VectorToLocal(normal);
        localNormal = localNormal.LengthSquared() > 0f ? Vector3.Normalize(localNormal) : Vector3.Zero;
        return Stamp(target, transform.PointToLocal(point), Radius / largest, localNormal);
    }

    /// <summary>Paints in the model's own space: a point, a radius and the touched surface's normal there.</summary>
    private protected abstract int Stamp(PaintableTexture target, Vector3 center, float radius, Vector3 normal);
}
