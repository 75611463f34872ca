using System.Numerics;

namespace Engine.Rendering.Text;

/// <summary>
/// How a text looks: font, size, colour, alignment in its box, wrapping, line spacing, outline and shadow.
/// A style is shared and changed in place; <see cref="LayoutVersion"/> grows when a change needs a new layout
/// (font, size, alignment, wrapping, spacing), so a cached <see cref="TextLayout"/> knows when to lay out again.
/// Colours, outline and shadow are read when the text is drawn.
/// </summary>
[ScriptVisible]
public sealed class TextStyle
{
    Font? _font;
    float _size = 16;
    TextAlign _align;
    TextVerticalAlign _verticalAlign;
    float _wrapWidth;
    float _lineSpacing = 1;

    /// <summary>A style of 16-pixel white text in the default font.</summary>
    public TextStyle()
    {
    }

    /// <summary>A style of <paramref name="size"/>-pixel text of <paramref name="color"/>.</summary>
    public TextStyle(float size, Color color)
    {
        Size = size;
        Color = color;
    }

    /// <summary>The font; null draws with the default font.</summary>
    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>Size in pixels (the font's em); more than 0.</summary>
    public float Size
    {
        get => _size;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a text size is a positive number of pixels");
            Set(ref _size, value);
        }
    }

    /// <summary>Where lines sit across their box.</summary>
    public TextAlign Align
    {
        get => _align;
        set => Set(ref _align, value);
    }

    /// <summary>Where the lines sit down their box.</summary>
    public TextVerticalAlign VerticalAlign
    {
        get => _verticalAlign;
        set => Set(ref _verticalAlign, value);
    }

    /// <summary>Lines longer than this many pixels wrap; 0 wraps only at explicit newlines.</summary>
    public float WrapWidth
    {
        get => _wrapWidth;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a wrap width is 0 (no wrapping) or a positive number of pixels");
            Set(ref _wrapWidth, value);
        }
    }

    /// <summary>Distance between baselines as a multiple of the font's line height; 1 is the font's own.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "line spacing is a positive multiple of the line height");
            Set(ref _lineSpacing, value);
        }
    }

    /// <summary>Colour of the letters.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Width in pixels of the outline around each letter; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Colour of the outline.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Offset in pixels (x right, y down) of the shadow; zero draws none.</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>Colour of the shadow.</summary>
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.6f);

    /// <summary>Grows whenever a property that changes the layout changes.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The colours, outline and shadow as they are now, for a draw command to keep.</summary>
    [ScriptHidden]
    public TextPaint Paint => new(Color, OutlineWidth, OutlineColor, ShadowOffset, ShadowColor);

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        LayoutVersion++;
    }
}

/// <summary>How laid-out text is painted: fill colour, outline (width and colour) and shadow (offset and colour).</summary>
public readonly record struct TextPaint(Color Color, float OutlineWidth, Color OutlineColor, Vector2 ShadowOffset, Color ShadowColor)
{
    /// <summary>Plain text of one colour.</summary>
    public static TextPaint Plain(Color color) => new(color, 0, default, default, default);
}
