using Engine.Rendering;

/// <summary>What the colouring pens share.</summary>
internal static class ColoringPen
{
    /// <summary>The material property a pen's body colour goes into: the shaders' colour.</summary>
    public const string BodyColorProperty = Material.ColorName;
}
