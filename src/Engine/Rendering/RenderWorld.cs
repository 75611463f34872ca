using Engine.Rendering.PostProcessing;

namespace Engine.Rendering;

/// <summary>
/// What a world draws: its enabled cameras, renderers, lights and effect volumes, the ambient light and its
/// probes, sky and fog, and the screen draw list. Components enter and leave it as they are enabled and disabled.
/// </summary>
public sealed class RenderWorld
{
    readonly List<Camera> _cameras = new();
    readonly List<Renderer> _renderers = new();
    readonly List<Light> _lights = new();
    readonly List<EffectVolume> _effectVolumes = new();
    readonly List<OutlineHighlight> _highlights = new();

    internal RenderWorld(World world)
    {
        Screen = new ScreenDrawList(world.Time);
    }

    /// <summary>The enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The enabled renderers in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The enabled lights in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The enabled effect volumes in the order they were enabled.</summary>
    public IReadOnlyList<EffectVolume> EffectVolumes => _effectVolumes;

    /// <summary>The enabled highlight components, shown or not, in the order they were enabled.</summary>
    public IReadOnlyList<OutlineHighlight> Highlights => _highlights;

    /// <summary>The light the lit program shades with: the first enabled light, or null.</summary>
    public Light? MainLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>Light that reaches every surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.25f, 0.25f, 0.28f);

    /// <summary>Ambient light measured at points of the world; where there are some, lit surfaces take theirs instead of <see cref="AmbientColor"/>.</summary>
    public AmbientProbeSet AmbientProbes { get; } = new();

    /// <summary>Colour that cameras clearing to the sky fill their viewport with.</summary>
    public Color SkyColor { get; set; } = new(0.55f, 0.7f, 0.9f);

    /// <summary>Distance fog.</summary>
    public FogSettings Fog { get; } = new();

    /// <summary>2D drawing over the 3D view for this frame: UI and overlays.</summary>
    [ScriptVisible]
    public ScreenDrawList Screen { get; }

    /// <summary>
    /// The cameras in the order they draw: those with a target texture first, so the screen cameras can show
    /// their pictures, then the screen cameras; within each group by increasing depth, ties in enable order.
    /// </summary>
    public void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _cameras)
            if (c.TargetTexture is not null)
                into.Add(c);
        int screenStart = into.Count;
        foreach (var c in _cameras)
            if (c.TargetTexture is null)
                into.Add(c);
        StableSort.ByKey(into, 0, screenStart, static c => c.Depth);
        StableSort.ByKey(into, screenStart, into.Count - screenStart, static c => c.Depth);
    }

    internal void Add(Camera camera) => _cameras.Add(camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer renderer) => _renderers.Add(renderer);

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    internal void Add(Light light) => _lights.Add(light);

    internal void Remove(Light light) => _lights.Remove(light);

    internal void Add(EffectVolume volume) => _effectVolumes.Add(volume);

    internal void Remove(EffectVolume volume) => _effectVolumes.Remove(volume);

    internal void Add(OutlineHighlight highlight) => _highlights.Add(highlight);

    internal void Remove(OutlineHighlight highlight) => _highlights.Remove(highlight);
}
