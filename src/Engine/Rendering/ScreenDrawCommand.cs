using System.Numerics;
using Engine.Rendering.Text;

namespace Engine.Rendering;

/// <summary>What a screen draw command draws.</summary>
public enum ScreenDrawKind
{
    /// <summary>A filled rectangle.</summary>
    Rectangle,

    /// <summary>A part of a texture stretched over a rectangle.</summary>
    Image,

    /// <summary>A line or lines of text.</summary>
    Text,
}

/// <summary>
/// One thing drawn over the 3D view, in screen pixels with the origin at the top left and y down. An image's
/// <see cref="Uv"/> is in texture coordinates (v up); the top of <see cref="Rect"/> shows the texture at v = Uv.YMax.
/// A text's <see cref="Rect"/> is the box it was laid out in (its measured size when drawn at a point);
/// <see cref="Layout"/> holds its glyphs in box coordinates and <see cref="Paint"/> its colours. A rectangle or image
/// with an <see cref="Angle"/> is turned by that many degrees (clockwise on screen) around <see cref="Pivot"/>;
/// a command with a <see cref="Clip"/> shows only what falls inside that screen rectangle.
/// </summary>
public readonly record struct ScreenDrawCommand(
    ScreenDrawKind Kind,
    Rect Rect,
    Color Color,
    Texture? Texture = null,
    Rect Uv = default,
    string? Text = null,
    float FontSize = 0,
    Font? Font = null,
    float Angle = 0,
    Vector2 Pivot = default,
    Rect? Clip = null,
    TextLayout? Layout = null,
    TextPaint Paint = default)
{
    /// <summary>The text's top left corner.</summary>
    public Vector2 Position => Rect.Min;
}
