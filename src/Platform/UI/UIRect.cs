using Engine;

namespace Platform.UI;

/// <summary>A filled rectangle over the element's box: backdrops, dimmers and bars without an image.</summary>
[ScriptVisible]
public sealed class UIRect : UIElement
{
    /// <summary>An empty white rectangle.</summary>
    public UIRect(string name = "") : base(name)
    {
    }

    /// <summary>The fill colour (multiplied by the tint and the alpha).</summary>
    public Color Color { get; set; } = Color.White;

    internal override void Draw(UIDrawContext context) => context.Piece(null, new Rect(0, 0, Width, Height), default, Color * Tint);
}
