using System.Numerics;

namespace Engine.Rendering;

/// <summary>A directional light, like the sun: it shines along its entity's forward axis with one colour everywhere.</summary>
public sealed class Light : Component
{
    /// <summary>Colour of the light.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier of the colour.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space (unit length).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Joins the world's lights.</summary>
    protected internal override void OnEnable() => World.Rendering.Add(this);

    /// <summary>Leaves the world's lights.</summary>
    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
