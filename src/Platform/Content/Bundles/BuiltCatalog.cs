using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Content;

/// <summary>
/// The catalog of built content: a version that grows with every build that changes something, the labels and
/// extra addresses of the loose catalog, and the bundles with the processor each is stored through, its
/// SHA-256, its size and the asset paths it holds.
/// </summary>
public sealed class BuiltCatalog
{
    /// <summary>The catalog's file name in a built content folder.</summary>
    public const string FileName = "built-catalog.json";

    /// <summary>The file beside it that names the catalog's version and hash, fetched to see whether it changed.</summary>
    public const string HashFileName = "built-catalog.hash";

    /// <summary>The file beside it that holds the catalog's ECDSA P-256 signature (DER), when it is signed.</summary>
    public const string SignatureFileName = "built-catalog.sig";

    /// <summary>The folder of the bundles, beside the catalog.</summary>
    public const string BundleFolder = "bundles";

    static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Grows by one with every build that changes the content.</summary>
    public int Version { get; set; }

    /// <summary>Label name to the addresses it names.</summary>
    public Dictionary<string, string[]> Labels { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Extra addresses and the asset path each stands for.</summary>
    public Dictionary<string, string> Addresses { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The bundles.</summary>
    public List<BuiltBundle> Bundles { get; set; } = new();

    /// <summary>The catalog as JSON bytes.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, s_json);

    /// <summary>Parses and checks catalog JSON; throws an <see cref="InvalidDataException"/> that says what is wrong.</summary>
    public static BuiltCatalog Parse(byte[] json)
    {
        BuiltCatalog? catalog;
        try
        {
            catalog = JsonSerializer.Deserialize<BuiltCatalog>(json, s_json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{FileName} is not a valid catalog (line {e.LineNumber + 1}): {e.Message}");
        }
        if (catalog is null)
            throw new InvalidDataException($"{FileName} holds no catalog");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var assets = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in catalog.Bundles)
        {
            if (string.IsNullOrEmpty(b.Name) || b.Name.Contains('/') || b.Name.Contains('\\') || b.Name.StartsWith('.'))
                throw new InvalidDataException($"{FileName}: bundle name '{b.Name}' is not a plain file name");
            if (!names.Add(b.Name))
                throw new InvalidDataException($"{FileName}: bundle '{b.Name}' is listed twice");
            if (b.Sha256 is null || b.Sha256.Length != 64 || !b.Sha256.All(Uri.IsHexDigit))
                throw new InvalidDataException($"{FileName}: bundle '{b.Name}' has no SHA-256 of 64 hexadecimal digits");
            if (b.Size < 0)
                throw new InvalidDataException($"{FileName}: bundle '{b.Name}' has a negative size");
            foreach (var a in b.Assets ?? [])
                if (!assets.Add(a))
                    throw new InvalidDataException($"{FileName}: asset '{a}' is in two bundles");
        }
        return catalog;
    }

    /// <summary>The lower-case hexadecimal SHA-256 of <paramref name="bytes"/>.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The text of the hash file for catalog bytes: the version, a space, the SHA-256.</summary>
    public static string HashFileText(int version, byte[] catalogJson) => $"{version} {HashOf(catalogJson)}\n";
}

/// <summary>One bundle of a built catalog.</summary>
public sealed class BuiltBundle
{
    /// <summary>The bundle's file name in the bundle folder.</summary>
    public string Name { get; set; } = "";

    /// <summary>The type name of its stream processor; null when stored as it is.</summary>
    public string? Processor { get; set; }

    /// <summary>Lower-case hexadecimal SHA-256 of the bundle file.</summary>
    public string Sha256 { get; set; } = "";

    /// <summary>The bundle file's size in bytes.</summary>
    public long Size { get; set; }

    /// <summary>The asset paths it holds, relative to the content root.</summary>
    public string[] Assets { get; set; } = [];
}
