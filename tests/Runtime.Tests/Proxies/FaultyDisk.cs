using Proxies;

namespace Runtime.Tests.Proxies;

/// <summary>
/// The real disk with one fault put in: the write or rename numbered <see cref="FailAt"/> (from 0, counting both)
/// raises the disk-full error, a failing write first leaving half its bytes when <see cref="Torn"/>.
/// </summary>
sealed class FaultyDisk : IPlayerDataDisk
{
    int _count;

    public int FailAt { get; init; } = -1;

    public bool Torn { get; init; }

    /// <summary>The writes and renames done, as "write NAME" and "rename NAME".</summary>
    public List<string> Done { get; } = new();

    /// <summary>Set to make reads fail.</summary>
    public bool Unreadable { get; set; }

    public byte[] ReadOrCreate(string path) =>
        Unreadable ? throw new IOException($"Input/output error : '{path}'") : PlayerDataDisk.Instance.ReadOrCreate(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (_count++ == FailAt)
        {
            if (Torn)
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)].ToArray());
            throw new IOException($"No space left on device : '{path}'");
        }
        PlayerDataDisk.Instance.WriteDurably(path, bytes);
        Done.Add("write " + Path.GetFileName(path));
    }

    public void Replace(string source, string destination)
    {
        if (_count++ == FailAt)
            throw new IOException($"No space left on device : '{destination}'");
        PlayerDataDisk.Instance.Replace(source, destination);
        Done.Add("rename " + Path.GetFileName(destination));
    }
}
