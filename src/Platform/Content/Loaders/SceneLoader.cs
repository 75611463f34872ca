using Engine;

namespace Platform.Content;

/// <summary>Loads scene files (".scene") as parsed <see cref="SceneFile"/>s; the content system builds them into scenes.</summary>
public sealed class SceneLoader : IAssetLoader
{
    /// <summary>Parses the scene file on the worker.</summary>
    public object Decode(AssetFile file) => Parse(file);

    /// <summary>The parsed file is the asset; the content system builds scenes from it.</summary>
    public object Create(object decoded, AssetBuildContext context) => decoded;

    /// <summary>A changed scene file goes into the loaded one.</summary>
    public bool CanReplace => true;

    /// <summary>Copies the fresh parse into the loaded scene file.</summary>
    public void Replace(object loaded, object fresh) => ((SceneFile)loaded).CopyFrom((SceneFile)fresh);

    /// <summary>Parses the file; errors name the file's path and the place of the fault.</summary>
    internal static SceneFile Parse(AssetFile file) => SceneFile.Parse(Utf8Text.Read(file.Bytes), file.Path);
}
