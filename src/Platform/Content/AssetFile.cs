namespace Platform.Content;

/// <summary>A file read for a loader: the address asked for, the file's path under the root, and its bytes.</summary>
public sealed class AssetFile(string address, string path, byte[] bytes)
{
    /// <summary>The address the file was asked for by; name it in errors.</summary>
    public string Address { get; } = address;

    /// <summary>The file's path relative to the content root, with '/' separators.</summary>
    public string Path { get; } = path;

    /// <summary>The file's name without folder and extension.</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>The file's bytes; the loader may keep them.</summary>
    public byte[] Bytes { get; } = bytes;
}
