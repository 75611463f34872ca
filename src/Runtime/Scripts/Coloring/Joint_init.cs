using Engine;
using Engine.Animation;
using Engine.Rendering;

/// <summary>The jointed model of a colouring scene: its parts, the objects that show them, and their shaders.</summary>
[ScriptVisible]
public sealed class Joint_init : Behaviour
{
    /// <summary>The models whose looks the shader objects take.</summary>
    public List<Entity> model_list = new();

    /// <summary>The joints' children.</summary>
    public List<Entity> joint_child_list = new();

    /// <summary>The joints.</summary>
    public List<Entity> joint_list = new();

    /// <summary>The objects that take a model's shader or material.</summary>
    public List<Entity> shader_obj = new();

    /// <summary>The objects the actions work on.</summary>
    public List<Entity> action_obj = new();

    /// <summary>
    /// Gives <c>shader_obj[index]</c> the look of <c>model_list[index]</c>: a skinned object's first material takes
    /// the model's skinned first material's shader; otherwise the mesh renderer takes the model's material.
    /// </summary>
    public void change_shader(int index)
    {
        if (shader_obj.Count == 0 || (uint)index >= (uint)shader_obj.Count || (uint)index >= (uint)model_list.Count)
            return;
        var target = shader_obj[index];
        var model = model_list[index];
        if (target.Get<SkinnedRenderer>() is { } skinned)
        {
            if (model.Get<SkinnedRenderer>()?.Material is { } source && skinned.Materials.Length > 0)
                skinned.MaterialCopy(0).Shader = source.Shader;
        }
        else if (target.Get<MeshRenderer>() is { } renderer && model.Get<MeshRenderer>()?.Material is { } material)
        {
            renderer.Material = material;
        }
    }

    /// <summary>
    /// Sets how <c>joint_list[index]</c>'s mesh renderer casts shadows, by the engine's mode number (0 off, 1 on,
    /// 2 two-sided, 3 shadows only). The engine draws no shadows, so only mode 3 shows: the joint is not drawn.
    /// </summary>
    public void change_mater_shadwo(int index, int mode)
    {
        if ((uint)index >= (uint)joint_list.Count || joint_list[index]?.Get<MeshRenderer>() is not { } renderer)
        {
            World.Log.Warning($"Joint_init on '{Entity.Name}': change_mater_shadwo: joint {index} has no mesh renderer ({joint_list.Count} joints)");
            return;
        }
        if (!Enum.IsDefined((ShadowCasting)mode))
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "shadow casting modes are 0 (off), 1 (on), 2 (two-sided) and 3 (shadows only)");
        renderer.ShadowCasting = (ShadowCasting)mode;
    }
}
