namespace Engine.Rendering.Text;

/// <summary>Where lines sit across the width of their box.</summary>
[ScriptVisible]
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Where the block of lines sits across the height of its box.</summary>
[ScriptVisible]
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
