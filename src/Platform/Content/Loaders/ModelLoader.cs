using Engine.Models;

namespace Platform.Content;

/// <summary>Loads ".glb" and ".gltf" models (with a ".gltf"'s side files) as <see cref="ModelAsset"/>, instantiated like templates.</summary>
public sealed class ModelLoader : IAssetLoader
{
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

    public object Create(object decoded, AssetBuildContext context) => decoded;
}
