namespace Proxies;

/// <summary>The real file system under the player data copies.</summary>
public sealed class PlayerDataDisk : IPlayerDataDisk
{
    /// <summary>The one instance.</summary>
    public static readonly PlayerDataDisk Instance = new();

    PlayerDataDisk()
    {
    }

    /// <inheritdoc/>
    public byte[] ReadOrCreate(string path)
    {
        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        long length = file.Length;
        if (length > Array.MaxLength)
            throw new IOException($"'{path}' is too large to read ({length} bytes)");
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <inheritdoc/>
    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    /// <inheritdoc/>
    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);
}
