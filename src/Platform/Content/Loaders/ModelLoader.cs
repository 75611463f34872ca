using Engine.Models;
using Engine.Rendering;

namespace Platform.Content;

/// <summary>
/// Loads ".glb" and ".gltf" models (with a ".gltf"'s side files) as <see cref="ModelAsset"/>, instantiated like
/// templates. A material whose extras name a shader gets it: a registered shader by name, or a ".shader" file by
/// address, loaded with the model.
/// </summary>
public sealed class ModelLoader : IAssetLoader
{
    /// <summary>Reads the glTF (and its side files) into a model on the worker.</summary>
    public object Decode(AssetFile file)
    {
        try
        {
            return ModelAsset.Load(file.Bytes, file.Path, file.ReadOther);
        }
        catch (ModelFormatException e)
        {
            throw ContentException.At(file.Address, $"is not a readable model: {e.Message}", e);
        }
    }

    /// <summary>Gives the model's materials the shaders their extras name, loading ".shader" files by address.</summary>
    public object Create(object decoded, AssetBuildContext context)
    {
        var model = (ModelAsset)decoded;
        foreach (var (material, name) in model.ShaderRequests)
        {
            var shader = name.EndsWith(".shader", StringComparison.OrdinalIgnoreCase)
                ? context.Load<Shader>(name)
                : ShaderRegistry.Find(name) ?? throw ContentException.At(context.Address,
                    $"material '{material.Name}' names the shader '{name}', which is not registered; known: {string.Join(", ", ShaderRegistry.Names)}");
            var baseColor = material.Color;
            material.Shader = shader;
            // The glTF base colour goes to the property the shader draws its colour from.
            if (shader.ColorProperty != Material.ColorName)
                material.SetColor(shader.ColorProperty, baseColor);
        }
        return model;
    }
}
