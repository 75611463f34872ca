namespace Engine.Rendering;

/// <summary>What a camera clears in its viewport before it draws.</summary>
public enum CameraClear
{
    /// <summary>Colour (to the background colour) and depth.</summary>
    Color,

    /// <summary>Colour to the world's sky colour, and depth.</summary>
    Sky,

    /// <summary>Depth only; the picture of earlier cameras stays.</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    Nothing,
}
