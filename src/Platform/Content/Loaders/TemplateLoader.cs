using Engine;

namespace Platform.Content;

/// <summary>Loads object templates (".prefab"): a scene file with one root object, instantiated any number of times.</summary>
public sealed class TemplateLoader : IAssetLoader
{
    /// <summary>Parses the template file on the worker; it must have one root object.</summary>
    public object Decode(AssetFile file) => new EntityTemplate(SceneLoader.Parse(file));

    /// <summary>The parsed template is the asset as it is.</summary>
    public object Create(object decoded, AssetBuildContext context) => decoded;

    /// <summary>A changed template file goes into the loaded template.</summary>
    public bool CanReplace => true;

    /// <summary>Copies the fresh template into the loaded one; objects built from it before keep their copy.</summary>
    public void Replace(object loaded, object fresh) => ((EntityTemplate)loaded).CopyFrom((EntityTemplate)fresh);
}
