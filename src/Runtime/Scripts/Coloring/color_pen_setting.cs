using Engine;
using Engine.Animation;
using Engine.Rendering;
using Platform.MeshKits.Painting;

/// <summary>A colouring pen with particles: its child "Particles" holds its brushes and the particle emitter that sprays while it paints.</summary>
[ScriptVisible]
public sealed class color_pen_setting : Behaviour
{
    /// <summary>The name of the child that holds the brushes and particles.</summary>
    public const string ParticlesChild = "Particles";

    Transform? _particles;
    SphereBrush? _sphere;
    DecalBrush? _decal;
    ParticleEmitter? _emitter;

    /// <summary>The particle spray's cycle in seconds and its particles a second.</summary>
    public void set_par_sys(float duration, float nums)
    {
        if (_emitter is null)
            return;
        _emitter.Duration = duration;
        _emitter.RateOverTime = nums;
    }

    /// <summary>The decal's colour.</summary>
    public void set_pen_color(Color c)
    {
        if (_decal is not null)
            _decal.Color = c;
    }

    /// <summary>The colour of new particles.</summary>
    public void set_particle_color(Color c)
    {
        if (_emitter is not null)
            _emitter.StartColor = c;
    }

    /// <summary>The colour of new particles of each child of "Particles" with an emitter, in order, up to the first without one.</summary>
    public void set_child_color(Color c)
    {
        if (_particles is null)
            return;
        for (int i = 0; i < _particles.ChildCount; i++)
        {
            if (_particles.GetChild(i).Entity.Get<ParticleEmitter>() is not { } emitter)
                break;
            emitter.StartColor = c;
        }
    }

    /// <summary>The decal's radius.</summary>
    public void set_pen_radius(float r)
    {
        if (_decal is not null)
            _decal.Radius = r;
    }

    /// <summary>The decal's radius, 0 without one.</summary>
    public float get_pen_radius() => _decal?.Radius ?? 0f;

    /// <summary>The decal's opacity.</summary>
    public void set_pen_opacity(float o)
    {
        if (_decal is not null)
            _decal.Opacity = o;
    }

    /// <summary>Colours the pen's main body a little darker than <paramref name="c"/> (value lowered by 0.035, opaque).</summary>
    public void set_pen_main_body_color(Color c)
    {
        var darker = Darker(c, 0.035f);
        foreach (var renderer in BodyRenderers())
            BodyMaterial(renderer, renderer.Materials.Length > 1 ? 1 : 0)?.SetColor(ColoringPen.BodyColorProperty, darker);
    }

    /// <summary>Colours the first material of the pen's mesh and skinned renderers.</summary>
    public void set_pen_other_body_color(Color c)
    {
        foreach (var renderer in BodyRenderers())
            BodyMaterial(renderer, 0)?.SetColor(ColoringPen.BodyColorProperty, c);
    }

    /// <summary>Lets the decal paint through to the back (on) or front faces only (off).</summary>
    public void color_through(bool on)
    {
        if (_decal is not null)
            _decal.NormalBack = on ? 1f : 0f;
    }

    /// <summary><paramref name="c"/> with its value (the largest channel) lowered by <paramref name="by"/>, hue and saturation kept, alpha 1.</summary>
    public static Color Darker(Color c, float by)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float value = MathF.Max(0f, max - by);
        if (max <= 0f)
            return new Color(0f, 0f, 0f, 1f);
        float k = value / max;
        return new Color(c.R * k, c.G * k, c.B * k, 1f);
    }

    IEnumerable<Renderer> BodyRenderers()
    {
        if (Entity.Get<MeshRenderer>() is { } mesh)
            yield return mesh;
        if (Entity.Get<SkinnedRenderer>() is { } skinned)
            yield return skinned;
    }

    static Material? BodyMaterial(Renderer renderer, int index) =>
        index < renderer.Materials.Length ? renderer.MaterialCopy(index) : null;

    protected override void OnStart()
    {
        _particles = Transform.FindChild(ParticlesChild);
        if (_particles is null)
        {
            World.Log.Warning($"color_pen_setting on '{Entity.Name}': no child \"{ParticlesChild}\"");
            return;
        }
        _sphere = _particles.Entity.Get<SphereBrush>();
        _decal = _particles.Entity.Get<DecalBrush>();
        _emitter = _particles.Entity.Get<ParticleEmitter>();
    }
}
