namespace Engine.Rendering;

/// <summary>How a renderer casts shadows, by the numbers content uses. The engine draws no shadows, so only
/// <see cref="ShadowsOnly"/> changes the picture: such a renderer is not drawn.</summary>
public enum ShadowCasting
{
    /// <summary>Casts no shadow.</summary>
    Off = 0,
    /// <summary>Marked to cast a shadow; drawn as usual, as the engine draws no shadows.</summary>
    On = 1,
    /// <summary>Marked to cast a shadow from both faces; drawn as usual.</summary>
    TwoSided = 2,
    /// <summary>Would only cast a shadow, so it is not drawn.</summary>
    ShadowsOnly = 3,
}
