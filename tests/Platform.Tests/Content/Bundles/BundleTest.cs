/*
 * Checks bundles from writing to reading: that entries come back byte for byte, that one entry can
 * be read alone, and that damaged or mismatched bundles are refused with their name. Write builds
 * a bundle in a temp folder through BundleWriter, and the tests open it with BundleReader, giving
 * both sides a processor found by name or none at all.
 */
using Platform.Content;

namespace Platform.Tests.Content.Bundles;

public sealed class BundleTest : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each case, so each has its own folder and the
    /// fixed file name in Write cannot clash.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("bundle-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Null stands for a bundle without a processor; Find passes it on as null.
    /// </summary>
    public static TheoryData<string?> Processors()
    {
        var data = new TheoryData<string?> { (string?)null };
        foreach (var name in TestSecrets.ProcessorNames)
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Processors))]
    public void EveryEntryComesBackWhole(string? processor)
    {
        // The sizes cover an empty entry, one byte more than a 16-byte cipher block, and a large
        // entry. The 17 bytes must come back as 17 even where a cipher pads them to 32.
        var entries = new (string, byte[])[] { ("a/empty.txt", []), ("a/odd.bytes", TestSecrets.Data(17)), ("b/large.bytes", TestSecrets.Data(200_000, 2)), ("名字.txt", TestSecrets.Data(3, 3)) };
        var path = Write(processor, entries);
        using var reader = BundleReader.Open(path, Find(processor), "test.bundle");
        Assert.Equal(entries.Select(e => e.Item1), reader.Entries.Select(e => e.Path));
        // Reading backwards makes the reader jump to each entry instead of relying on the order in
        // which they were written.
        foreach (var (name, bytes) in entries.Reverse())
            Assert.Equal(bytes, reader.Read(name));
    }

    [Theory]
    [MemberData(nameof(Processors))]
    public void OneEntryIsReadWithoutReadingTheOthers(string? processor)
    {
        var path = Write(processor, [("first", TestSecrets.Data(100_000)), ("wanted", TestSecrets.Data(10, 7)), ("last", TestSecrets.Data(100_000, 5))]);
        using (var reader = BundleReader.Open(path, Find(processor), "test.bundle"))
        {
            var wanted = reader.Entries.Single(e => e.Path == "wanted");
            // Spoil every byte outside the wanted entry, the index and the trailer: reading it must not notice.
            var index = reader.Entries.Max(e => e.Offset + e.StoredLength);
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
            foreach (var other in reader.Entries.Where(e => e.Path != "wanted"))
            {
                file.Position = other.Offset;
                file.Write(new byte[other.StoredLength]);
            }
            file.Flush();
            Assert.True(wanted.Offset + wanted.StoredLength <= index);
        }
        // A new reader is opened after the other entries were zeroed, so the bytes must come from
        // the spoilt file and not from an earlier read.
        using var again = BundleReader.Open(path, Find(processor), "test.bundle");
        Assert.Equal(TestSecrets.Data(10, 7), again.Read("wanted"));
    }

    [Theory]
    [InlineData("truncated", "damaged")]
    [InlineData("magic", "not a bundle")]
    [InlineData("trailer", "outside the file")]
    [InlineData("empty", "only 0 bytes")]
    public void DamagedBundlesAreRefusedNamingTheBundle(string damage, string expected)
    {
        var path = Write(null, [("x", TestSecrets.Data(1000))]);
        var bytes = File.ReadAllBytes(path);
        // Each case breaks another part: 40 bytes cut from the end, a changed first byte, a
        // changed number at the start of the last 32 bytes, or nothing left at all. The number is
        // so close to the largest long that adding more than 5 to it would overflow, yet it must
        // still be reported as outside the file.
        bytes = damage switch
        {
            "truncated" => bytes[..^40],
            "magic" => [(byte)'X', .. bytes[1..]],
            "trailer" => [.. bytes[..^32], .. BitConverter.GetBytes(long.MaxValue - 5), .. bytes[^24..]],
            _ => [],
        };
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<InvalidDataException>(() => BundleReader.Open(path, null, "broken.bundle"));
        Assert.Contains("broken.bundle", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The entry is packed with gzip and opened without a processor. Open and Read share the
    /// lambda, so either may be the one that throws.
    /// </summary>
    [Fact]
    public void AnEntryReadWithTheWrongKeyIsRefused()
    {
        var path = Write(typeof(global::Content.ResourceProviders.GZipDataStreamProc).FullName, [("x", TestSecrets.Data(1000))]);
        var e = Assert.Throws<InvalidDataException>(() => BundleReader.Open(path, null, "gz.bundle").Read("x"));
        Assert.Contains("gz.bundle", e.Message);
    }

    /// <summary>
    /// Each call builds a new registry, so writer and reader share only the secrets, not a
    /// processor instance.
    /// </summary>
    static IBundleStreamProcessor? Find(string? name) => name is null ? null : TestSecrets.Registry().Find(name);

    string Write(string? processor, (string, byte[])[] entries)
    {
        var path = Path.Combine(_dir, "test.bundle");
        using var output = File.Create(path);
        using var writer = new BundleWriter(output, Find(processor), "test.bundle");
        foreach (var (name, bytes) in entries)
            writer.Add(name, bytes);
        // Finish has to follow the last Add. The writer and then the file are disposed on return,
        // so the caller opens a closed file.
        writer.Finish();
        return path;
    }
}
