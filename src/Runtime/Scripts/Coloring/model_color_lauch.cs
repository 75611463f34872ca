using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.MeshKits.Painting;

/// <summary>Sets up a colouring scene's models: the paint kit on each model to colour, and paint without counting on each model that moves.</summary>
[ScriptVisible]
public sealed class model_color_lauch : Behaviour
{
    /// <summary>The scene's models.</summary>
    public List<Entity> model_list = new();

    /// <summary>The models to colour: each gets paint, a change counter and a <see cref="ColorSave"/>.</summary>
    public List<Entity> color_list = new();

    /// <summary>The models that move: each gets paint without counting.</summary>
    public List<Entity> move_list = new();

    /// <summary>The model shown highlighted.</summary>
    public Entity? high_model;

    /// <summary>Where a moving model starts.</summary>
    public Vector3 start_pos;

    /// <summary>Where a moving model ends.</summary>
    public Vector3 end_pos;

    /// <summary>The paint texture set up last.</summary>
    public PaintableTexture? m_texture;

    /// <summary>The change counter set up last.</summary>
    public ChangeCounter? m_change_counter;

    protected override void OnStart()
    {
        foreach (var model in color_list)
        {
            if (model is not { IsAlive: true })
                continue;
            AddPaint(model);
            m_change_counter = model.Get<ChangeCounter>() ?? model.Add<ChangeCounter>();
            m_change_counter.MaskMesh = model.Get<MeshRenderer>()?.Mesh;
            m_change_counter.Monitored = m_texture;
            if (model.Get<ColorSave>() is null)
                model.Add<ColorSave>();
        }
        foreach (var model in move_list)
            if (model is { IsAlive: true })
                AddPaint(model);
    }

    void AddPaint(Entity model)
    {
        if (model.Get<Paintable>() is null)
            model.Add<Paintable>();
        if (model.Get<MaterialCloner>() is null)
            model.Add<MaterialCloner>();
        m_texture = model.Get<PaintableTexture>() ?? model.Add<PaintableTexture>();
    }
}
