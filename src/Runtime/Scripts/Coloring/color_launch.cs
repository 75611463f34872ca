using Engine;
using Engine.Rendering;
using Platform.MeshKits.Painting;

/// <summary>The colouring pen: its brushes, its hit input and the colours of its body.</summary>
[ScriptVisible]
public sealed class color_launch : Behaviour
{
    /// <summary>The pen's screen hit input.</summary>
    public ScreenHitInput? m_hit_input;

    /// <summary>The pen's sphere brush.</summary>
    public SphereBrush? m_sphere_brush;

    /// <summary>The pen's decal brush.</summary>
    public DecalBrush? m_decal_brush;

    /// <summary>The paint kit's input on the pen.</summary>
    public PaintInput? m_paint_input;

    /// <summary>The material of the pen's main body (the mesh renderer's first).</summary>
    [ScriptHidden]
    public Material? pen_main_body_color;

    /// <summary>The material of the pen's other body part (the mesh renderer's second).</summary>
    [ScriptHidden]
    public Material? pen_other_body_color;

    /// <summary>Whether the pen paints transparency.</summary>
    public bool m_is_alpha;

    /// <summary>The sphere brush's colour, or white without one.</summary>
    public Color get_alpha_color() => m_sphere_brush?.Color ?? Color.White;

    /// <summary>Adds what the pen lacks: a disabled hit input every pixel, a sphere brush when it has no brush, the kit's input.</summary>
    public void color_init()
    {
        m_hit_input ??= Entity.Get<ScreenHitInput>();
        if (m_hit_input is null)
        {
            m_hit_input = Entity.Add<ScreenHitInput>();
            m_hit_input.Enabled = false;
            m_hit_input.Frequency = HitFrequency.PixelInterval;
            m_hit_input.Interval = 1f;
        }
        m_sphere_brush ??= Entity.Get<SphereBrush>();
        m_decal_brush ??= Entity.Get<DecalBrush>();
        if (m_sphere_brush is null && m_decal_brush is null)
            m_sphere_brush = Entity.Add<SphereBrush>();
        m_paint_input ??= Entity.Get<PaintInput>() ?? Entity.Add<PaintInput>();
    }

    /// <summary>The colour of the pen's only brush; a pen with both brushes ignores it.</summary>
    public void change_color(Color c)
    {
        if (OnlyBrush() is { } brush)
            brush.Color = c;
    }

    /// <summary>The radius of the pen's only brush; a pen with both brushes ignores it.</summary>
    public void change_radius(float r)
    {
        if (OnlyBrush() is { } brush)
            brush.Radius = r;
    }

    /// <summary>The radius of the pen's only brush; 0 with both or none.</summary>
    public float get_pen_radius() => OnlyBrush()?.Radius ?? 0f;

    /// <summary>Colours the pen's main body.</summary>
    public void set_pen_main_body_color(Color c) => pen_main_body_color?.SetColor(ColoringPen.BodyColorProperty, c);

    /// <summary>Colours the pen's other body part.</summary>
    public void set_pen_other_body_color(Color c) => pen_other_body_color?.SetColor(ColoringPen.BodyColorProperty, c);

    /// <summary>Lets the decal paint through to the back (on) or front faces only (off).</summary>
    public void color_through(bool on)
    {
        if (m_decal_brush is not null)
            m_decal_brush.NormalBack = on ? 1f : 0f;
    }

    PaintBrush? OnlyBrush() => (m_sphere_brush, m_decal_brush) switch
    {
        ({ } sphere, null) => sphere,
        (null, { } decal) => decal,
        _ => null,
    };

    protected override void OnStart()
    {
        m_decal_brush ??= Entity.Get<DecalBrush>();
        if (Entity.Get<MeshRenderer>() is { } renderer)
        {
            pen_main_body_color = renderer.Materials.Length > 0 ? renderer.MaterialCopy(0) : null;
            pen_other_body_color = renderer.Materials.Length > 1 ? renderer.MaterialCopy(1) : null;
        }
    }
}
