namespace Engine.Rendering;

/// <summary>How many directions the glow of an <see cref="OutlineHighlight"/> is searched in.</summary>
public enum GlowQuality
{
    /// <summary>Eight directions: the cheapest, a little faceted on wide glows.</summary>
    Fastest,

    /// <summary>Sixteen directions.</summary>
    High,
}

/// <summary>
/// Draws a solid outline and a soft glow round the silhouette of its object and everything under it, over what
/// every camera that draws them sees. Widths are in steps of the target's pixels: the outline in steps of
/// <see cref="OutlinePixels"/> and the glow in steps of <see cref="GlowPixels"/>, so the usual 0.5 gives a 2-pixel
/// line with an 8-pixel glow beyond it. Nothing shows while <see cref="Highlighted"/> is off.
/// </summary>
[ScriptVisible]
public sealed class OutlineHighlight : Component
{
    /// <summary>Pixels of outline per unit of <see cref="OutlineWidth"/>.</summary>
    public const float OutlinePixels = 4;

    /// <summary>Pixels of glow per unit of <see cref="GlowWidth"/>.</summary>
    public const float GlowPixels = 16;

    /// <summary>The widest outline plus glow drawn, in pixels.</summary>
    public const float MaxPixels = 32;

    /// <summary>True while the outline and glow show.</summary>
    public bool Highlighted { get; set; }

    /// <summary>Width of the solid line, in steps of <see cref="OutlinePixels"/>.</summary>
    public float OutlineWidth { get; set; } = 0.5f;

    /// <summary>Colour of the solid line.</summary>
    public Color OutlineColor { get; set; } = Color.White;

    /// <summary>Strength of the glow: 1 fades from the colour's alpha, more keeps it bright further out.</summary>
    public float Glow { get; set; } = 1;

    /// <summary>Width of the glow beyond the line, in steps of <see cref="GlowPixels"/>.</summary>
    public float GlowWidth { get; set; } = 0.5f;

    /// <summary>Colour of the glow.</summary>
    public Color GlowColor { get; set; } = Color.White;

    /// <summary>How finely the glow is searched.</summary>
    public GlowQuality GlowQuality { get; set; }

    /// <summary>Switches the outline and glow on or off.</summary>
    public void SetHighlighted(bool state) => Highlighted = state;

    /// <summary>The outline's width in pixels, within the drawn maximum.</summary>
    public float OutlineSize => Math.Clamp(OutlineWidth * OutlinePixels, 0, MaxPixels);

    /// <summary>The glow's width in pixels beyond the outline, within the drawn maximum.</summary>
    public float GlowSize => Math.Clamp(GlowWidth * GlowPixels, 0, MaxPixels - OutlineSize);

    /// <summary>The enabled highlight that covers <paramref name="entity"/>: its own or its nearest ancestor's that shows, or null.</summary>
    public static OutlineHighlight? Covering(Entity entity)
    {
        for (var t = entity.Transform; t is not null; t = t.Parent)
            if (t.Entity.Get<OutlineHighlight>() is { IsActiveAndEnabled: true, Highlighted: true } h)
                return h;
        return null;
    }

    /// <summary>Joins the world's outlines, so the target is drawn outlined.</summary>
    protected internal override void OnEnable() => World.Rendering.Add(this);

    /// <summary>Leaves the world's outlines.</summary>
    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
