using System.Collections;
using System.Text.Json;
using Engine;

namespace GameServer;

/// <summary>
/// Reads the "net" section of the runtime's settings file, with the same environment overrides as the game
/// (GAME_SETTINGS__net__key), so the server and the client use the same keys. Errors name the file or key, never a value.
/// </summary>
public static class ServerSettings
{
    const string Section = "net";
    const string EnvironmentPrefix = "GAME_SETTINGS__" + Section + "__";

    /// <summary>The settings of the "net" section of the file, overridden from the environment.</summary>
    public static Settings Load(string path, IDictionary environment)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"cannot read the settings file '{path}': {e.Message}", e);
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(Section, out JsonElement net)
                && net.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty property in net.EnumerateObject())
                {
                    if (property.Value.ValueKind == JsonValueKind.String)
                    {
                        values[$"{Section}.{property.Name}"] = property.Value.GetString()!;
                    }
                }
            }
        }
        catch (JsonException e)
        {
            // The parser's message quotes the text around the fault, which may be part of a key.
            throw new InvalidOperationException($"settings file '{path}' is not valid JSON at line {e.LineNumber + 1}");
        }
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && !name[EnvironmentPrefix.Length..].Contains("__"))
            {
                values[$"{Section}.{name[EnvironmentPrefix.Length..]}"] = entry.Value as string ?? "";
            }
        }
        return new Settings(values);
    }
}
