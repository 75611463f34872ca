namespace Engine.Rendering.Text;

/// <summary>Where lines sit across the width of their box.</summary>
[ScriptVisible]
public enum TextAlign
{
    /// <summary>Lines start at the box's left edge.</summary>
    Left,
    /// <summary>Lines are centred in the box.</summary>
    Center,
    /// <summary>Lines end at the box's right edge.</summary>
    Right,
}

/// <summary>Where the block of lines sits across the height of its box.</summary>
[ScriptVisible]
public enum TextVerticalAlign
{
    /// <summary>The first line starts at the box's top.</summary>
    Top,
    /// <summary>The block of lines is centred in the box's height.</summary>
    Middle,
    /// <summary>The last line ends at the box's bottom.</summary>
    Bottom,
}
