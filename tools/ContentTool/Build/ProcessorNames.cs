using Content.ResourceProviders;
using Platform.Content;

namespace ContentTool.Build;

/// <summary>The processors the tool can store bundles through, by short name or by type name.</summary>
public static class ProcessorNames
{
    /// <summary>Short names and the type names they stand for.</summary>
    public static IReadOnlyDictionary<string, string> Short { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["aes"] = typeof(GameAESStreamProcessor).FullName!,
        ["aes-seek"] = typeof(AESStreamProcessorWithSeek).FullName!,
        ["gzip"] = typeof(GZipDataStreamProc).FullName!,
        ["mask"] = typeof(SeekableEncryptionStream).FullName!,
    };

    /// <summary>The type name <paramref name="name"/> stands for; "none" stands for no processor (null).</summary>
    public static string? Resolve(string name, StreamProcessorRegistry registry)
    {
        if (name == "none")
            return null;
        var type = Short.GetValueOrDefault(name, name);
        return registry.Find(type) is not null ? type
            : throw new ToolException($"unknown processor '{name}'; known: none, {string.Join(", ", Short.Keys)} (or their type names)");
    }
}
