namespace Proxies;

/// <summary>The file operations the player data copies go through, so faults can be put between them.</summary>
internal interface IPlayerDataDisk
{
    /// <summary>The whole file; a missing file is created empty first.</summary>
    byte[] ReadOrCreate(string path);

    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk before returning.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step, and makes the rename last.</summary>
    void Replace(string source, string destination);
}
