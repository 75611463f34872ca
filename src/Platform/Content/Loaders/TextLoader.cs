namespace Platform.Content;

/// <summary>Loads text and bytes files ("bytes", "txt", "json", "xml") as <see cref="TextData"/>.</summary>
public sealed class TextLoader : IAssetLoader
{
    /// <summary>The extensions this loader serves by default.</summary>
    public static IReadOnlyList<string> DefaultExtensions { get; } = ["bytes", "txt", "json", "xml"];

    /// <summary>Keeps the file's bytes as they are.</summary>
    public object Decode(AssetFile file) => new TextData(file.Name, file.Bytes);

    /// <summary>The text data is the asset as it is.</summary>
    public object Create(object decoded, AssetBuildContext context) => decoded;

    /// <summary>A changed text file goes into the loaded text data.</summary>
    public bool CanReplace => true;

    /// <summary>Copies the fresh bytes into the loaded text data.</summary>
    public void Replace(object loaded, object fresh) => ((TextData)loaded).CopyFrom((TextData)fresh);
}
