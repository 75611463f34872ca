using System.Text.Json;

namespace Platform.Content;

/// <summary>
/// The root's catalog.json: labels naming groups of addresses, and extra addresses that stand for a file.
/// A root without the file has an empty catalog.
/// </summary>
internal sealed class ContentCatalog
{
    /// <summary>The catalog's file name, at the content root.</summary>
    public const string FileName = "catalog.json";

    static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    readonly Dictionary<string, string> _addresses;
    readonly Dictionary<string, string[]> _labels;

    ContentCatalog(Dictionary<string, string> addresses, Dictionary<string, string[]> labels)
    {
        _addresses = addresses;
        _labels = labels;
    }

    /// <summary>A catalog of the given extra addresses and labels (those of built content).</summary>
    internal static ContentCatalog From(IReadOnlyDictionary<string, string> addresses, IReadOnlyDictionary<string, string[]> labels) =>
        new(new Dictionary<string, string>(addresses, StringComparer.Ordinal), new Dictionary<string, string[]>(labels, StringComparer.Ordinal));

    public static ContentCatalog Empty { get; } = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal));

    /// <summary>The file an extra address stands for, as an address relative to the root.</summary>
    public bool TryGetTarget(string address, out string target) => _addresses.TryGetValue(address, out target!);

    /// <summary>The addresses a label names, in catalog order.</summary>
    public bool TryGetLabel(string label, out IReadOnlyList<string> addresses)
    {
        bool found = _labels.TryGetValue(label, out var list);
        addresses = list ?? [];
        return found;
    }

    /// <summary>Parses catalog text; throws a <see cref="ContentException"/> naming the catalog and the fault.</summary>
    public static ContentCatalog Parse(byte[] json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw Fail($"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail("must hold a JSON object with \"labels\" and \"addresses\"");
            var addresses = new Dictionary<string, string>(StringComparer.Ordinal);
            var labels = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "addresses":
                        foreach (var (name, value) in Entries(section))
                            addresses[name] = value.ValueKind == JsonValueKind.String
                                ? value.GetString()!
                                : throw Fail($"addresses.{name}: expected the address of a file, got {value.ValueKind}");
                        break;
                    case "labels":
                        foreach (var (name, value) in Entries(section))
                            labels[name] = Strings(value, $"labels.{name}");
                        break;
                    default:
                        throw Fail($"has an unknown key '{section.Name}'; expected \"labels\" and \"addresses\"");
                }
            }
            return new ContentCatalog(addresses, labels);
        }
    }

    static IEnumerable<(string, JsonElement)> Entries(JsonProperty section)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
            throw Fail($"{section.Name}: expected an object");
        foreach (var p in section.Value.EnumerateObject())
            yield return (p.Name, p.Value);
    }

    static string[] Strings(JsonElement value, string place)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw Fail($"{place}: expected an array of addresses");
        var list = new List<string>();
        foreach (var item in value.EnumerateArray())
            list.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw Fail($"{place}[{list.Count}]: expected an address, got {item.ValueKind}"));
        return list.ToArray();
    }

    static ContentException Fail(string problem, Exception? inner = null) => new(FileName, $"{FileName} {problem}", inner);
}
