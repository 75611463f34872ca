namespace Engine.Rendering;

/// <summary>The drawing programs every backend provides; a shader names one of them.</summary>
public enum ShaderProgram
{
    /// <summary>Colour × main texture × vertex colour, with fog; no lighting.</summary>
    Unlit,

    /// <summary>Unlit's colour shaded by the main directional light and the ambient light, with fog.</summary>
    Lit,
}
