namespace Engine.Rendering;

/// <summary>How a camera orders transparent objects, which are drawn back to front.</summary>
public enum TransparencySortMode
{
    /// <summary>Perspective for a perspective camera, orthographic for an orthographic one.</summary>
    Default,

    /// <summary>By distance from the camera's position.</summary>
    Perspective,

    /// <summary>By depth along the camera's view direction.</summary>
    Orthographic,
}
