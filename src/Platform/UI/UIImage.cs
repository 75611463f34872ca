using Engine;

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

    /// <summary>Sets the image and gives the element the image's own size.</summary>
    public void SetNativeSize()
    {
        if (Image is { } image)
            Size = image.NativeSize;
    }

    internal override void Draw(UIDrawContext context)
    {
        if (Image is { } image)
            context.Image(image, new Rect(0, 0, Width, Height), Tint);
    }
}
