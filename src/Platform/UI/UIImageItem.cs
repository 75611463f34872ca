using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Platform.UI;

/// <summary>
/// An image of a package: a texture, and the nine-slice borders (in pixels: left, top, right, bottom) whose corners
/// keep their size while the edges and the middle stretch. Without borders the whole image stretches.
/// </summary>
[ScriptVisible]
public sealed class UIImageItem
{
    /// <summary>An image of a whole texture with nine-slice borders (all zero for none).</summary>
    public UIImageItem(string name, Texture texture, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = name ?? "";
        Texture = texture;
        Border = new Vector4(left, top, right, bottom);
    }

    /// <summary>The item's name in its package.</summary>
    public string Name { get; }

    /// <summary>The picture.</summary>
    public Texture Texture { get; }

    /// <summary>Nine-slice borders in pixels: left, top, right, bottom.</summary>
    public Vector4 Border { get; }

    /// <summary>The image's own size in pixels.</summary>
    public Vector2 NativeSize => new(Texture.Width, Texture.Height);

    /// <summary>True when borders are set.</summary>
    public bool IsSliced => Border != Vector4.Zero;
}
