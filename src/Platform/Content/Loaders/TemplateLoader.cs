using Engine;

namespace Platform.Content;

/// <summary>Loads object templates (".prefab"): a scene file with one root object, instantiated any number of times.</summary>
public sealed class TemplateLoader : IAssetLoader
{
    public object Decode(AssetFile file) => new EntityTemplate(SceneLoader.Parse(file));

    public object Create(object decoded, AssetBuildContext context) => decoded;

    public bool CanReplace => true;

    public void Replace(object loaded, object fresh) => ((EntityTemplate)loaded).CopyFrom((EntityTemplate)fresh);
}
