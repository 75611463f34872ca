using System.Text.Json;

namespace Platform.Content;

/// <summary>JSON parsing for loaders, with errors that name the address, the file and the line.</summary>
internal static class JsonFile
{
    public static JsonDocument Parse(AssetFile file, JsonDocumentOptions options)
    {
        try
        {
            // A byte-order mark is allowed, as text editors write one.
            return JsonDocument.Parse(file.Bytes.AsMemory(file.Bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0), options);
        }
        catch (JsonException e)
        {
            throw Fail(file, $"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
    }

    public static ContentException Fail(AssetFile file, string problem, Exception? inner = null) =>
        ContentException.At(file.Address, $"({file.Path}) {problem}", inner);
}
