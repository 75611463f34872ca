using System.Text.Json;

namespace ContentTool.Build;

/// <summary>
/// What the last build of an output folder was made from: per bundle, its processor, hash and size and each
/// source file's path, length and modification time. A bundle whose sources and processor are unchanged is
/// not built again.
/// </summary>
public sealed class BuildState
{
    /// <summary>The state's file name in the output folder.</summary>
    public const string FileName = ".build-state.json";

    /// <summary>The bundles of the last build, by name.</summary>
    public Dictionary<string, BundleState> Bundles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Reads the state of <paramref name="outDir"/>; an absent or unreadable one is empty.</summary>
    public static BuildState Load(string outDir)
    {
        var path = Path.Combine(outDir, FileName);
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(path)) ?? new() : new();
        }
        catch (JsonException)
        {
            return new();
        }
    }

    /// <summary>Writes the state into <paramref name="outDir"/>.</summary>
    public void Save(string outDir) => File.WriteAllBytes(Path.Combine(outDir, FileName), JsonSerializer.SerializeToUtf8Bytes(this));
}

/// <summary>One bundle of a build state.</summary>
public sealed class BundleState
{
    public string? Processor { get; set; }

    public string Sha256 { get; set; } = "";

    public long Size { get; set; }

    /// <summary>Each source as "path|length|modification ticks".</summary>
    public List<string> Sources { get; set; } = new();
}
