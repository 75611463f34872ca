namespace Platform.Content;

/// <summary>Loads text and bytes files ("bytes", "txt", "json", "xml") as <see cref="TextData"/>.</summary>
public sealed class TextLoader : IAssetLoader
{
    /// <summary>The extensions this loader serves by default.</summary>
    public static IReadOnlyList<string> DefaultExtensions { get; } = ["bytes", "txt", "json", "xml"];

    public object Decode(AssetFile file) => new TextData(file.Name, file.Bytes);

    public object Create(object decoded, AssetBuildContext context) => decoded;

    public bool CanReplace => true;

    public void Replace(object loaded, object fresh) => ((TextData)loaded).CopyFrom((TextData)fresh);
}
