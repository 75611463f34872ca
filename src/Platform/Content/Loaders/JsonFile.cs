/*
 * Parses a content file's bytes into a JSON document and reads checked values out of its elements
 * for the loaders. Parse comes first; Text, Colour and Vector then take one element with a place
 * string, such as "keywords[1]", that their error messages quote. Bad input ends in a
 * ContentException built by Fail.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Platform.Content;

/// <summary>JSON parsing for loaders, with errors that name the address, the file and the line.</summary>
internal static class JsonFile
{
    // Content files are written by hand, so comments and trailing commas are allowed.
    static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The caller disposes the document, and the file's bytes must not change before then, because
    /// the document reads from them.
    /// </summary>
    public static JsonDocument Parse(AssetFile file)
    {
        try
        {
            // A byte-order mark is allowed, as text editors write one.
            return JsonDocument.Parse(file.Bytes.AsMemory(file.Bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0), s_options);
        }
        catch (JsonException e)
        {
            throw Fail(file, $"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
    }

    /// <summary>
    /// Only builds the exception; callers throw it, which lets it stand after ?? and in switch
    /// arms.
    /// </summary>
    public static ContentException Fail(AssetFile file, string problem, Exception? inner = null) =>
        ContentException.At(file.Address, $"({file.Path}) {problem}", inner);

    public static string Text(AssetFile file, JsonElement e, string place) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw Fail(file, $"{place}: expected a name or an address");

    public static Vector4 Colour(AssetFile file, JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? c.ToVector() : throw Fail(file, $"{place}: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        // Vector also proves that the element is an array, which GetArrayLength needs. Three
        // numbers get W 1, so [1, 0, 0] gives (1, 0, 0, 1).
        var v = Vector(file, e, place);
        return e.GetArrayLength() == 3 ? v with { W = 1 } : v;
    }

    public static Vector4 Vector(AssetFile file, JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 1 or > 4 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw Fail(file, $"{place}: expected one to four numbers");
        // The added zeros guarantee four entries: [2, 3] gives (2, 3, 0, 0).
        var n = e.EnumerateArray().Select(x => x.GetSingle()).Concat(Enumerable.Repeat(0f, 4)).ToArray();
        return new Vector4(n[0], n[1], n[2], n[3]);
    }
}
