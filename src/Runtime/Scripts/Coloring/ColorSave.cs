using Base.Managers;
using Engine;
using Engine.Rendering;
using Platform.MeshKits.Painting;

/// <summary>
/// The paint of one colouring model: saves its paint texture under its material's clean name, switches painting on
/// and off, and with a snapshot of the pixels turns everything painted since then transparent.
/// </summary>
[ScriptVisible]
public sealed class ColorSave : Behaviour
{
    /// <summary>The model's paint texture, found on first need.</summary>
    [ScriptHidden]
    public PaintableTexture? m_texture;

    /// <summary>The first material of the model's mesh renderer, found on first need.</summary>
    [ScriptHidden]
    public Material? m_material;

    /// <summary>The model's change counter.</summary>
    [ScriptHidden]
    public ChangeCounter? m_change_counter;

    /// <summary>The pixels at the snapshot, or null before <see cref="set_copy_color"/>.</summary>
    [ScriptHidden]
    public byte[]? m_colors;

    /// <summary>
    /// The save name of a material's paint: its name with every "(Instance)", every "(Clone)" and every blank
    /// removed, so that "Body (Instance)" and "Body(Clone)" are both "Body".
    /// </summary>
    public static string gi_get_meaterial_name(string materialName) =>
        (materialName ?? "").Replace("(Instance)", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>Saves the paint under the material's clean name.</summary>
    public void color_save_tex()
    {
        m_texture ??= Entity.Get<PaintableTexture>();
        m_material ??= Entity.Get<MeshRenderer>()?.Material;
        if (m_texture is null || m_material is null)
        {
            World.Log.Error($"ColorSave on '{Entity.Name}': no paint texture or material to save");
            return;
        }
        m_texture.Save(gi_get_meaterial_name(m_material.Name));
    }

    /// <summary>Lets the pen paint this model, or stops it.</summary>
    public void enable_paint(bool on)
    {
        if (Entity.Get<Paintable>() is { } paintable)
            paintable.Enabled = on;
    }

    /// <summary>Takes the snapshot of the pixels, once.</summary>
    public void set_copy_color()
    {
        m_texture ??= Entity.Get<PaintableTexture>();
        if (m_colors is not null || m_texture is null)
            return;
        var copy = m_texture.GetReadableCopy();
        m_colors = copy.Pixels.ToArray();
        EngineObject.DestroyNow(copy);
    }

    /// <summary>Makes every pixel that differs from the snapshot transparent; without a snapshot nothing.</summary>
    public void set_alpha_color()
    {
        m_texture ??= Entity.Get<PaintableTexture>();
        if (m_colors is null || m_texture is null)
            return;
        var copy = m_texture.GetReadableCopy();
        var pixels = copy.Pixels.ToArray();
        if (pixels.Length == m_colors.Length)
        {
            for (int i = 0; i < pixels.Length; i += 4)
            {
                float d = 0f;
                for (int c = 0; c < 4; c++)
                {
                    float diff = (pixels[i + c] - m_colors[i + c]) / 255f;
                    d += diff * diff;
                }
                if (d >= 1e-10f)
                    pixels[i + 3] = 0;
            }
            copy.SetPixels(pixels);
        }
        byte[] png = copy.EncodePng();
        EngineObject.DestroyNow(copy);
        m_texture.LoadFromData(png);
    }

    /// <summary>Always 1.</summary>
    public int color_total() => 1;

    /// <summary>Always 1.</summary>
    public int color_count() => 1;

    protected override void OnStart()
    {
        m_change_counter = Entity.Get<ChangeCounter>();
        if (Entity.Get<ScreenHitInput>() is { } hits)
            hits.Camera = CameraManager.mainCamera;
    }
}
