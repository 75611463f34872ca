using Engine;
using Engine.Rendering;

/// <summary>Switches the object's materials between the toon shader and its outlined variant.</summary>
[ScriptVisible]
public sealed class shader_load : Behaviour
{
    /// <summary>The outline colour the outlined variant gets.</summary>
    public static readonly Color OutlineColor = new(0f, 1f, 0f, 1f);

    /// <summary>The outline width the outlined variant gets.</summary>
    public const float OutlineWidth = 3.5f;

    /// <summary>
    /// With the outlined toon shader's name: every material of the mesh renderer takes it, with a green outline of
    /// width 3.5; with the plain toon shader's name only the shader changes; other names do nothing.
    /// </summary>
    public void change_shader(string name, Shader? shader)
    {
        bool outlined = name == ShaderRegistry.ToonOutline;
        if (!outlined && name != ShaderRegistry.Toon)
            return;
        shader ??= ShaderRegistry.Find(name);
        if (shader is null || Entity.Get<MeshRenderer>() is not { } renderer)
            return;
        for (int i = 0; i < renderer.Materials.Length; i++)
        {
            var material = renderer.MaterialCopy(i);
            material.Shader = shader;
            if (!outlined)
                continue;
            material.SetColor(ShaderRegistry.OutlineColorName, OutlineColor);
            material.SetFloat(ShaderRegistry.OutlineWidthName, OutlineWidth);
        }
    }
}
