using Engine;
using Platform.MeshKits.Painting;

/// <summary>Saves and loads a model's paint under the model's own name, and reports its colouring progress.</summary>
[ScriptVisible]
public sealed class color_load : Behaviour
{
    /// <summary>The model's paint texture.</summary>
    [ScriptHidden]
    public PaintableTexture? m_texture;

    /// <summary>The model's change counter.</summary>
    [ScriptHidden]
    public ChangeCounter? m_change_counter;

    /// <summary>Saves the paint under the object's name; <paramref name="name"/> is not used.</summary>
    public void color_save_tex(string name) => Texture()?.Save(Entity.Name);

    /// <summary>Loads the paint saved under the object's name; the arguments are not used.</summary>
    public void color_load_tex(string name, bool flag) => Texture()?.Load(Entity.Name);

    /// <summary>The change counter's total.</summary>
    public int color_total() => Counter()?.Total ?? 0;

    /// <summary>The change counter's count.</summary>
    public int color_count() => Counter()?.Count ?? 0;

    PaintableTexture? Texture() => m_texture ??= Entity.Get<PaintableTexture>();

    ChangeCounter? Counter() => m_change_counter ??= Entity.Get<ChangeCounter>();
}
