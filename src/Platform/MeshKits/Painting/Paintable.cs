using Engine;

namespace Platform.MeshKits.Painting;

/// <summary>Marks a model as one a pen may paint: strokes paint its <see cref="PaintableTexture"/> only while this is enabled.</summary>
public sealed class Paintable : Component
{
    /// <summary>The object's paint texture, or null when it has none yet.</summary>
    public PaintableTexture? Texture => Entity.Get<PaintableTexture>();
}
