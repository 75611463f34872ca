namespace Engine.Rendering;

/// <summary>How a renderer casts shadows, by the numbers content uses. The engine draws no shadows, so only
/// <see cref="ShadowsOnly"/> changes the picture: such a renderer is not drawn.</summary>
public enum ShadowCasting
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}
