using Engine;
using Engine.Rendering;

namespace Platform.UI;

/// <summary>An image stretched over the element's box (in nine slices when the image has borders), multiplied by the tint.</summary>
[ScriptVisible]
public sealed class UIImage : UIElement
{
    /// <summary>An element without an image yet.</summary>
    public UIImage(string name = "") : base(name)
    {
    }

    /// <summary>The image shown, or null for none.</summary>
    public UIImageItem? Image { get; set; }

    /// <summary>
    /// The material the image itself (when not sliced) is drawn through, such as a picture shader with a grey look;
    /// null for the plain drawing. Unlike <see cref="UIElement.Material"/> it takes no off-screen group.
    /// </summary>
    public Material? ImageMaterial { get; set; }

    /// <summary>Sets the image and gives the element the image's own size.</summary>
    public void SetNativeSize()
    {
        if (Image is { } image)
            Size = image.NativeSize;
    }

    internal override void Draw(UIDrawContext context)
    {
        if (Image is not { } image)
            return;
        if (ImageMaterial is { IsAlive: true } material && !image.IsSliced)
            context.Piece(image.Texture, new Rect(0, 0, Width, Height), ScreenDrawList.FullUv, Tint, material);
        else
            context.Image(image, new Rect(0, 0, Width, Height), Tint);
    }
}
