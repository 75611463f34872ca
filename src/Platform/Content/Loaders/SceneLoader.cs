using Engine;

namespace Platform.Content;

/// <summary>Loads scene files (".scene") as parsed <see cref="SceneFile"/>s; the content system builds them into scenes.</summary>
public sealed class SceneLoader : IAssetLoader
{
    public object Decode(AssetFile file) => Parse(file);

    public object Create(object decoded, AssetBuildContext context) => decoded;

    public bool CanReplace => true;

    public void Replace(object loaded, object fresh) => ((SceneFile)loaded).CopyFrom((SceneFile)fresh);

    /// <summary>Parses the file; errors name the file's path and the place of the fault.</summary>
    internal static SceneFile Parse(AssetFile file) => SceneFile.Parse(Utf8Text.Read(file.Bytes), file.Path);
}
