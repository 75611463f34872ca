namespace Platform.Content;

/// <summary>
/// A file read for a loader: the address asked for, the file's path under the root, its bytes, and a way to read
/// the other files it refers to (the side files of a model, say) under the same rules.
/// </summary>
public sealed class AssetFile
{
    readonly Func<string, byte[]?> _readOther;

    internal AssetFile(string address, string path, byte[] bytes, Func<string, byte[]?> readOther)
    {
        Address = address;
        Path = path;
        Bytes = bytes;
        _readOther = readOther;
    }

    /// <summary>The address the file was asked for by; name it in errors.</summary>
    public string Address { get; }

    /// <summary>The file's path relative to the content root, with '/' separators.</summary>
    public string Path { get; }

    /// <summary>The file's name without folder and extension.</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>The file's bytes; the loader may keep them.</summary>
    public byte[] Bytes { get; }

    /// <summary>
    /// Reads the file of another address now, on the calling worker; null when the address leads to no single
    /// file under the content root.
    /// </summary>
    public byte[]? ReadOther(string address) => _readOther(address);
}
