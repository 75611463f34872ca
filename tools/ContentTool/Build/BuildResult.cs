namespace ContentTool.Build;

/// <summary>What a build did: a row per bundle, the catalog version, and whether the catalog was written.</summary>
public sealed class BuildResult
{
    public List<BuildRow> Rows { get; } = new();

    public int Version { get; set; }

    public bool CatalogWritten { get; set; }

    /// <summary>The summary table.</summary>
    public void WriteTable(TextWriter output)
    {
        int width = Math.Max(6, Rows.Count == 0 ? 0 : Rows.Max(r => r.Bundle.Length));
        int pwidth = Math.Max(9, Rows.Count == 0 ? 0 : Rows.Max(r => r.Processor.Length));
        output.WriteLine($"{"bundle".PadRight(width)}  {"processor".PadRight(pwidth)}  {"files",5}  {"bytes",10}  {"stored",10}  status");
        foreach (var r in Rows)
            output.WriteLine($"{r.Bundle.PadRight(width)}  {r.Processor.PadRight(pwidth)}  {r.Files,5}  {r.Bytes,10}  {r.Stored,10}  {(r.Rebuilt ? "built" : "unchanged")}");
        output.WriteLine($"{Rows.Count} bundles, {Rows.Count(r => r.Rebuilt)} built; catalog version {Version}{(CatalogWritten ? " written" : " unchanged")}");
    }
}

/// <summary>One bundle of a build.</summary>
public sealed record BuildRow(string Bundle, string Processor, int Files, long Bytes, long Stored, bool Rebuilt);
