namespace Proxies;

/// <summary>
/// The player data file and its backup copy in one folder. Each holds exactly the bytes saved, nothing added. A copy
/// is written to a temporary file beside it, flushed to the disk and renamed over the old one, so a write cut at any
/// point leaves each copy whole: the old bytes or the new.
/// </summary>
internal sealed class PlayerDataFiles
{
    /// <summary>The primary copy's name, appended to the folder.</summary>
    public const string PrimaryName = "/PlayerData.data";

    /// <summary>The backup copy's name, appended to the folder; it is written first.</summary>
    public const string BackupName = "/PlayerData2.data";

    /// <summary>What a copy's temporary file adds to its name.</summary>
    public const string TemporarySuffix = ".tmp";

    readonly string _folder;
    readonly IPlayerDataDisk _disk;

    /// <summary>The copies in <paramref name="folder"/>, through <paramref name="disk"/>.</summary>
    public PlayerDataFiles(string folder, IPlayerDataDisk disk)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(disk);
        _folder = folder;
        _disk = disk;
    }

    /// <summary>The primary copy's path.</summary>
    public string PrimaryPath => _folder + PrimaryName;

    /// <summary>The backup copy's path.</summary>
    public string BackupPath => _folder + BackupName;

    /// <summary>
    /// Writes the backup copy, then, only when that worked, the primary. A file error goes to the caller; the copy it
    /// hit keeps its old bytes.
    /// </summary>
    public void Save(ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(_folder);
        WriteCopy(BackupPath, bytes);
        WriteCopy(PrimaryPath, bytes);
    }

    /// <summary>
    /// The primary copy's bytes, or the backup's when the primary is empty; null when both are empty. Missing files
    /// are created empty.
    /// </summary>
    public byte[]? Read()
    {
        Directory.CreateDirectory(_folder);
        var bytes = _disk.ReadOrCreate(PrimaryPath);
        if (bytes.Length == 0)
            bytes = _disk.ReadOrCreate(BackupPath);
        return bytes.Length == 0 ? null : bytes;
    }

    void WriteCopy(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = path + TemporarySuffix;
        _disk.WriteDurably(temporary, bytes);
        _disk.Replace(temporary, path);
    }
}
