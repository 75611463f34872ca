namespace Platform.Content;

/// <summary>One loaded file: its asset, how many holders it has, and the assets it holds in turn.</summary>
internal sealed class AssetEntry(string fullPath, string relativePath, object asset, IAssetLoader loader)
{
    /// <summary>The file's real path: the key, so every address of one file shares one asset.</summary>
    public string FullPath { get; } = fullPath;

    public string RelativePath { get; } = relativePath;

    public object Asset { get; } = asset;

    public IAssetLoader Loader { get; } = loader;

    public int References { get; set; }

    /// <summary>Assets loaded while this one was built; released when it unloads.</summary>
    public List<AssetEntry> Dependencies { get; } = new();

    /// <summary>The addresses that have led to this file.</summary>
    public List<string> Addresses { get; } = new();
}
