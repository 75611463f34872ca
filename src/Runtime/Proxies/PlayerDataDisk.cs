namespace Proxies;

/// <summary>The real file system under the player data copies.</summary>
internal sealed class PlayerDataDisk : IPlayerDataDisk
{
    /// <summary>The one instance.</summary>
    public static readonly PlayerDataDisk Instance = new();

    PlayerDataDisk()
    {
    }

    /// <inheritdoc/>
    public byte[] ReadOrCreate(string path)
    {
        // Created for writing only when missing, so a file the player may read but not write still reads.
        if (!File.Exists(path))
            new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite).Dispose();
        return File.ReadAllBytes(path);
    }

    /// <inheritdoc/>
    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    /// <inheritdoc/>
    public void Replace(string source, string destination)
    {
        File.Move(source, destination, overwrite: true);
        FolderSync.Flush(Path.GetDirectoryName(Path.GetFullPath(destination))!);
    }
}
