namespace Engine.Rendering;

/// <summary>The drawing programs every backend provides; a shader names one of them.</summary>
public enum ShaderProgram
{
    /// <summary>Colour × main texture × vertex colour, with fog; no lighting.</summary>
    Unlit,

    /// <summary>Unlit's colour shaded by the main directional light and the ambient light, with fog.</summary>
    Lit,

    /// <summary>Lit's shading in flat bands (cel shading), for characters drawn like cartoons.</summary>
    Toon,

    /// <summary>
    /// Toon with a solid outline round the silhouette: the mesh is drawn a second time, pushed out along its normals
    /// by the material's "_OutlineWidth" (world units), showing only its back faces in "_OutlineColor".
    /// </summary>
    ToonOutlined,

    /// <summary>
    /// For screen drawing: what a group of screen commands drew (<see cref="ScreenDrawList.BeginGroup"/>) is shown
    /// blurred, each pixel the weighted average of its neighbours within the material's "_BlurRadius" pixels, so its
    /// edges soften into what lies behind. A mesh drawn with it is drawn as <see cref="Unlit"/>.
    /// </summary>
    ScreenBlur,

    /// <summary>
    /// A see-through shell: unlit colour whose opacity grows from the colour's alpha where the surface faces the camera
    /// to opaque at the silhouette's rim, for ghost and silhouette looks.
    /// </summary>
    RimAlpha,

    /// <summary>
    /// A screen picture (a UI image): texture × tint, shown in grey while the material has the shader's
    /// <see cref="Shader.GrayKeyword"/> on. On a mesh it draws as <see cref="Unlit"/>.
    /// </summary>
    Picture,
}
