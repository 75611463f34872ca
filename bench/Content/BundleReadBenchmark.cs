/*
 * Writes temporary bundles, one per stream processor, and times opening each and reading its
 * single large entry. Each time is set beside a plain read of the file and, where Primitive offers
 * one, the bare decoding of the same stored bytes in memory. A last bundle of 50 entries shows
 * what reading just one of them costs. Median does all the timing, and the temporary folder is
 * deleted even when a step throws.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using Content.ResourceProviders;
using Engine;
using Platform.Content;

namespace Bench.Content;

/// <summary>
/// Reads one large entry of a bundle through each stream processor and compares the time with reading the raw
/// bundle file and with the bare primitive on the same stored bytes in memory (.NET's AES transform, GZipStream),
/// in the same run; then reads one entry of a bundle of many without reading the rest.
/// </summary>
public sealed class BundleReadBenchmark : IBenchmark
{
    const int EntryCount = 50;

    public string Name => "bundle-read";

    public void Run(bool quick, TextWriter output)
    {
        int size = quick ? 4 << 20 : 50 << 20;
        int rounds = quick ? 1 : 7;
        var folder = Directory.CreateTempSubdirectory("bundle-bench-").FullName;
        try
        {
            var registry = new StreamProcessorRegistry();
            BundleSecrets.FromSettings(BenchSecrets()).RegisterProcessors(registry);
            var data = Data(size);
            output.WriteLine($"   one entry of {size >> 20} MB, median of {rounds}");
            foreach (var (label, type) in new (string, Type?)[] { ("none", null), ("aes", typeof(GameAESStreamProcessor)), ("mask", typeof(SeekableEncryptionStream)),
                ("aes-seek", typeof(AESStreamProcessorWithSeek)), ("gzip", typeof(GZipDataStreamProc)) })
            {
                // Processors are looked up by full type name, so they must have been registered
                // above; "none" passes null and stores the entry without a processor.
                var processor = type is null ? null : registry.Find(type.FullName!);
                var path = Path.Combine(folder, $"{label}.bundle");
                Write(path, processor, [("big", data)]);
                BundleEntry entry;
                // This reader is opened only to learn where the entry lies. It is disposed before
                // the file is sliced, and the slice holds the bytes as stored, after the
                // processor, which is what the primitive has to decode.
                using (var reader = BundleReader.Open(path, processor, label))
                    entry = reader.Entries[0];
                var stored = File.ReadAllBytes(path)[(int)entry.Offset..(int)(entry.Offset + entry.StoredLength)];
                var raw = Median(rounds, () => File.ReadAllBytes(path).Length);
                var bundle = Median(rounds, () =>
                {
                    using var reader = BundleReader.Open(path, processor, label);
                    return reader.Read("big").Length;
                });
                var primitive = Primitive(label, stored);
                // Without a primitive ("none" and "mask") bare merely repeats the raw time, and
                // the part of the line that would use it is left out.
                double bare = primitive is null ? raw : Median(rounds, primitive);
                // The goal compares the bundle with file read plus decoding, as it has to do both:
                // 10 ms raw, 20 ms bare and 33 ms for the bundle give 1.10, within 1.2.
                output.WriteLine($"   {label,-9} bundle {bundle,8:F2} ms  raw file {raw,8:F2} ms ({bundle / raw:F2}x)"
                    + (primitive is null ? "" : $"  bare primitive in memory {bare,8:F2} ms ({bundle / bare:F2}x);"
                        + $" against file read plus primitive: {Goal.AtMost(1.2).Beside(bundle / (raw + bare))}"));
            }

            var many = Path.Combine(folder, "many.bundle");
            // Integer division may leave a few bytes unused: 4 MB in quick mode gives pieces of
            // 83,886 bytes and 4 left over, while 50 MB divides evenly.
            int piece = size / EntryCount;
            Write(many, null, Enumerable.Range(0, EntryCount).Select(i => ($"e{i}", data.AsMemory(i * piece, piece).ToArray())).ToArray());
            var whole = Median(rounds, () => File.ReadAllBytes(many).Length);
            var one = Median(rounds, () =>
            {
                using var reader = BundleReader.Open(many, null, "many");
                return reader.Read($"e{EntryCount / 2}").Length;
            });
            // The limit is five times an entry's share of the file: 5 / 50 = 0.1, so reading one
            // entry may take a tenth of the time of reading everything.
            output.WriteLine($"   one of {EntryCount} entries: {one:F2} ms against the whole file {whole:F2} ms: {Goal.AtMost(5.0 / EntryCount).Beside(one / whole)}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The bare primitive of a processor on its stored bytes in memory; null when it has none.</summary>
    static Func<int>? Primitive(string label, byte[] stored)
    {
        var secrets = BenchSecrets();
        switch (label)
        {
            case "aes":
            {
                var aes = Aes.Create();
                // The setting's ASCII bytes are the key itself, so its text must be 16, 24 or 32
                // characters long. With no padding, the stored length must also be a multiple of
                // 16, or DecryptEcb throws.
                aes.Key = System.Text.Encoding.ASCII.GetBytes(secrets.Require(BundleSecrets.AesKeySetting));
                return () => aes.DecryptEcb(stored, PaddingMode.None).Length;
            }
            case "aes-seek":
            {
                var aes = Aes.Create();
                aes.Key = new byte[16];
                // Addition binds tighter than &, so this rounds the length after the first 16
                // bytes up to whole AES blocks, which PaddingMode.None demands: 116 stored bytes
                // leave 100, rounded to 112.
                var counters = new byte[stored.Length - 16 + 15 & ~15];
                return () =>
                {
                    var stream = aes.EncryptEcb(counters, PaddingMode.None);
                    var data = stored.AsSpan(16);
                    // The keystream is cut to the data's length and receives the XOR in place. The
                    // stored bytes stay untouched, so every round works on the same input.
                    var key = stream.AsSpan(0, data.Length);
                    int width = System.Numerics.Vector<byte>.Count, i = 0;
                    // Whole vectors first, then single bytes for the rest: with 32-byte vectors,
                    // 100 bytes take steps at 0, 32 and 64 and leave 96 to 99 for the next loop.
                    for (; i <= data.Length - width; i += width)
                        (new System.Numerics.Vector<byte>(data[i..]) ^ new System.Numerics.Vector<byte>(key[i..])).CopyTo(key[i..]);
                    for (; i < data.Length; i++)
                        key[i] ^= data[i];
                    return stream.Length;
                };
            }
            case "gzip":
                return () =>
                {
                    // A new MemoryStream per call starts at position 0 again; a shared one would
                    // be at its end after the first round.
                    using var gzip = new GZipStream(new MemoryStream(stored), CompressionMode.Decompress);
                    var output = new MemoryStream();
                    gzip.CopyTo(output);
                    return (int)output.Length;
                };
            default:
                return null;
        }
    }

    static void Write(string path, IBundleStreamProcessor? processor, (string, byte[])[] entries)
    {
        using var output = File.Create(path);
        using var writer = new BundleWriter(output, processor, Path.GetFileName(path));
        foreach (var (name, bytes) in entries)
            writer.Add(name, bytes);
        writer.Finish();
    }

    /// <summary>Bytes that compress about as well as game assets do: runs of text with random bytes between.</summary>
    static byte[] Data(int size)
    {
        var bytes = new byte[size];
        var random = new Random(3);
        var words = "position rotation scale material shader texture "u8.ToArray();
        for (int i = 0; i < size;)
        {
            // Capping the run at the bytes left makes the last one end exactly at size. About one
            // run in three is random; the others index the 48-byte phrase by absolute position, so
            // text after a random run continues in phase.
            int run = Math.Min(random.Next(8, 64), size - i);
            if (random.Next(3) == 0)
                random.NextBytes(bytes.AsSpan(i, run));
            else
                for (int j = 0; j < run; j++)
                    bytes[i + j] = words[(i + j) % words.Length];
            i += run;
        }
        return bytes;
    }

    /// <summary>
    /// Both the registered processors and Primitive take their settings from here, which keeps the
    /// key of the bare AES run the same as the one configured for the bundle.
    /// </summary>
    static Settings BenchSecrets() => new(new Dictionary<string, string>
    {
        [BundleSecrets.AesKeySetting] = "bemgw0kvmgav1min",
        [BundleSecrets.PasswordSetting] = "benchpas",
        [BundleSecrets.SaltSetting] = "0123456789abcdef0123456789abcdef",
        [BundleSecrets.MaskSetting] = "0x3C",
    });

    static double Median(int rounds, Func<int> work)
    {
        // The first call is not timed: it compiles the code and brings the file into the system's
        // cache, so the rounds compare processing rather than disk access.
        work();
        var times = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var clock = Stopwatch.StartNew();
            GC.KeepAlive(work());
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return Stats.Median(times);
    }
}
