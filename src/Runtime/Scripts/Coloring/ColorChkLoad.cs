using Engine;
using Platform.MeshKits.Painting;

/// <summary>Loads the paint saved under its object's name when it starts, and once more on its first frame.</summary>
internal sealed class ColorChkLoad : Behaviour
{
    /// <summary>The model's paint texture.</summary>
    public PaintableTexture? m_texture;

    /// <summary>How often it loaded.</summary>
    public int nums;

    protected override void OnStart() => Load();

    protected override void OnFrame()
    {
        if (nums < 2)
            Load();
    }

    void Load()
    {
        m_texture ??= Entity.Get<PaintableTexture>();
        m_texture?.Load(Entity.Name);
        nums++;
    }
}
