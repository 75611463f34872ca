/*
 * Writes small files into a temporary folder and times four ways of getting their bytes: plain
 * file reads as the baseline, loads started together, loads waited for one by one, and loads by
 * addresses without extension. Best runs each way repeatedly and keeps the fastest round. The load
 * methods end in Collect, which checks every result and releases it, so a round leaves nothing
 * loaded for the next.
 */
using System.Diagnostics;
using Engine;
using Platform.Content;

namespace Bench.Content;

/// <summary>
/// Loads many small text assets by address through the content system and compares the time with reading the
/// same files directly with File.ReadAllBytes in the same run: all started and finished in one update, one at a
/// time waited for on the spot (as scripts are read), and all started by addresses without extension (each
/// lookup then lists its folder).
/// </summary>
public sealed class ContentLoadBenchmark : IBenchmark
{
    internal const int FilesPerFolder = 100;

    public string Name => "content-load";

    public void Run(bool quick, TextWriter output)
    {
        int count = quick ? 100 : 1000;
        int rounds = quick ? 1 : 20;
        var folder = Directory.CreateTempSubdirectory("content-bench-").FullName;
        try
        {
            var files = WriteFiles(folder, count);
            // Cuts at the last dot, so "Assets/Group0/Item0.bytes" becomes "Assets/Group0/Item0".
            var bare = files.Select(f => f[..f.LastIndexOf('.')]).ToArray();
            using var world = new World();
            using var content = new ContentSystem(world, folder);

            var direct = Best(rounds, () => ReadDirectly(folder, files));
            var batched = Best(rounds, () => LoadBatched(content, files));
            var waited = Best(rounds, () => LoadWaited(content, files));
            var fallback = Best(rounds, () => LoadBatched(content, bare));

            output.WriteLine($"   {count} files of 64 to 512 bytes in folders of {FilesPerFolder}, best of {rounds}");
            Line(output, "File.ReadAllBytes (baseline)", direct, direct, count);
            Line(output, "all started, one update", batched, direct, count);
            Line(output, "each waited on the spot", waited, direct, count);
            Line(output, "no extension, one update", fallback, direct, count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The ratio is time over baseline, so the baseline's own row shows 1.00 and larger numbers are
    /// slower: 1,000 files in 50 ms against 20 ms print 20000 assets/s and 2.50.
    /// </summary>
    static void Line(TextWriter output, string what, TimeSpan time, TimeSpan baseline, int count) =>
        output.WriteLine($"   {what,-30} {time.TotalMilliseconds,8:F2} ms {count / time.TotalSeconds,9:F0} assets/s  ratio {time / baseline:F2}");

    /// <summary>Writes <paramref name="count"/> files of random bytes as Assets/Group{n}/Item{i}.bytes and returns their addresses.</summary>
    internal static string[] WriteFiles(string folder, int count)
    {
        var random = new Random(5);
        var files = new string[count];
        for (int i = 0; i < count; i++)
        {
            // Integer division fills the folders in order: with 100 files each, file 250 goes to
            // Group2.
            files[i] = $"Assets/Group{i / FilesPerFolder}/Item{i}.bytes";
            var path = Path.Combine(folder, files[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The upper bound of Next is exclusive, so sizes run from 64 to 512. No file is empty,
            // which lets Best treat a total of 0 as a failure.
            var bytes = new byte[random.Next(64, 513)];
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
        return files;
    }

    internal static long ReadDirectly(string folder, string[] files)
    {
        long total = 0;
        foreach (var file in files)
            total += File.ReadAllBytes(Path.Combine(folder, file)).Length;
        return total;
    }

    static long LoadBatched(ContentSystem content, string[] addresses)
    {
        // ToArray starts every load before the single Update. Without it the lazy Select would
        // start each load only when it was enumerated, after the update had passed.
        var ops = addresses.Select(a => content.Load<TextData>(a)).ToArray();
        content.Update();
        return Collect(content, ops);
    }

    static long LoadWaited(ContentSystem content, string[] addresses)
    {
        var ops = new ContentOperation[addresses.Length];
        for (int i = 0; i < addresses.Length; i++)
        {
            ops[i] = content.Load<TextData>(addresses[i]);
            // The next load starts only once this one has finished, so nothing overlaps; a load
            // that takes longer than 10 s ends the benchmark instead of hanging it.
            if (!ops[i].Wait(TimeSpan.FromSeconds(10)))
                throw new TimeoutException($"'{addresses[i]}' did not load");
        }
        content.Update();
        return Collect(content, ops);
    }

    // Releases everything again, so each round reads every file anew.
    static long Collect(ContentSystem content, ContentOperation[] ops)
    {
        long total = 0;
        foreach (var op in ops)
        {
            // A load that failed or has not finished by now has no TextData result and throws with
            // the operation's error, so a round cannot look fast by skipping files.
            var text = op.Result as TextData ?? throw new InvalidOperationException(op.Error);
            total += text.Bytes.Length;
            content.Release(text);
        }
        // An asset still loaded here could be handed out again in the next round without its file
        // being read, which would make the timing meaningless.
        if (content.LoadedCount != 0)
            throw new InvalidOperationException($"{content.LoadedCount} assets stayed loaded");
        return total;
    }

    static TimeSpan Best(int rounds, Func<long> run)
    {
        // An untimed first run takes the compilation and first file access. The minimum of the
        // rounds is kept, since interruptions by other work can only lengthen a round.
        run();
        var best = TimeSpan.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var clock = Stopwatch.StartNew();
            if (run() <= 0)
                throw new InvalidOperationException("nothing was read");
            var elapsed = clock.Elapsed;
            if (elapsed < best)
                best = elapsed;
        }
        return best;
    }
}
