/*
 * Times two builds in each round: one into a deleted output folder and one straight after it over
 * the finished result. The medians of both go into a ratio, and the bundles and catalogs the
 * second build wrote again are counted across all rounds. DemoContent finds the source folder, and
 * the output goes to a temporary folder that is removed at the end.
 */
using System.Collections;
using System.Diagnostics;
using ContentTool.Build;

namespace Bench.Content;

/// <summary>Builds the demo content into bundles from nothing and then again with nothing changed, in the same run.</summary>
public sealed class ContentBuildBenchmark : IBenchmark
{
    public string Name => "content-build";

    public void Run(bool quick, TextWriter output)
    {
        int rounds = quick ? 1 : 5;
        var source = DemoContent();
        var settings = Path.Combine(source, "settings.json");
        var outDir = Directory.CreateTempSubdirectory("build-bench-").FullName;
        try
        {
            var options = BuildOptions.Parse([source, outDir, "--settings", settings, "--default", "gzip", "--processor", "Assets/Libraries=aes"]);
            var environment = new Hashtable();
            var cold = new List<double>();
            var unchanged = new List<double>();
            int rebuilt = 0;
            for (int i = 0; i < rounds; i++)
            {
                // Deleting comes before the clock starts, so it does not count as build time.
                // Delete throws when the folder is missing, so each later round, like the cleanup,
                // relies on the build having created it again.
                Directory.Delete(outDir, recursive: true);
                var clock = Stopwatch.StartNew();
                BuildCommand.Build(options, environment, TextWriter.Null, progress: false);
                cold.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                var again = BuildCommand.Build(options, environment, TextWriter.Null, progress: false);
                unchanged.Add(clock.Elapsed.TotalMilliseconds);
                // Stays 0 when the second builds find everything up to date; one catalog written
                // again in each of five rounds would make it 5.
                rebuilt += again.Rows.Count(r => r.Rebuilt) + (again.CatalogWritten ? 1 : 0);
            }
            double c = Stats.Median(cold), u = Stats.Median(unchanged);
            output.WriteLine($"   demo content, median of {rounds}: cold {c:F1} ms, unchanged {u:F1} ms ({rebuilt} bundles or catalogs written again): {Goal.AtMost(0.25).Beside(u / c)}");
        }
        finally
        {
            Directory.Delete(outDir, recursive: true);
        }
    }

    static string DemoContent()
    {
        // Climbs from the program's folder towards the root, and the nearest match wins. A content
        // folder without Assets in it is passed over; at the root Parent is null, which ends the
        // loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(content, "Assets")))
                return content;
        }
        throw new DirectoryNotFoundException("the repository's content folder was not found above the benchmark");
    }
}
