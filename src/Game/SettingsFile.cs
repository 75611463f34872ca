using System.Collections;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// Reads runtime settings: a JSON file of nested objects whose leaves become path-style keys
/// ("transport.aesKey"), then environment variables GAME_SETTINGS__section__key that override or add keys.
/// Error messages name the file and the key or place, never a value.
/// </summary>
public static class SettingsFile
{
    /// <summary>Environment variables with this prefix set settings; "__" separates the parts of the key.</summary>
    public const string EnvironmentPrefix = "GAME_SETTINGS__";

    /// <summary>
    /// Loads <paramref name="path"/> (none when null) and applies the overrides in <paramref name="environment"/>;
    /// also returns how many keys came from the environment.
    /// </summary>
    public static (Settings Settings, int FromEnvironment) Load(string? path, IDictionary environment)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (path is not null)
            ReadFile(path, values);
        int overrides = 0;
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal))
                continue;
            var parts = name[EnvironmentPrefix.Length..].Split("__");
            if (parts.Any(p => p.Length == 0))
                throw new StartupException($"environment variable '{name}' does not name a setting: each part between '__' must be non-empty");
            values[string.Join('.', parts)] = entry.Value as string ?? "";
            overrides++;
        }
        return (new Settings(values), overrides);
    }

    static void ReadFile(string path, Dictionary<string, string> values)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read the settings file '{path}': {e.Message}");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser's own message quotes the text it choked on, which may be part of a secret.
            throw new StartupException($"settings file '{path}' is not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new StartupException($"settings file '{path}' must hold a JSON object");
            Flatten(path, doc.RootElement, "", values);
        }
    }

    static void Flatten(string path, JsonElement element, string key, Dictionary<string, string> values)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (property.Name.Length == 0 || property.Name.Contains('.'))
                        throw new StartupException($"settings file '{path}': key '{property.Name}' {(key.Length == 0 ? "at the top" : $"under '{key}'")} must be non-empty and without '.'");
                    Flatten(path, property.Value, key.Length == 0 ? property.Name : $"{key}.{property.Name}", values);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray())
                    Flatten(path, item, $"{key}.{i++}", values);
                break;
            case JsonValueKind.String:
                values[key] = element.GetString()!;
                break;
            case JsonValueKind.Number:
                values[key] = element.GetRawText();
                break;
            case JsonValueKind.True:
            case JsonValueKind.False:
                values[key] = element.ValueKind == JsonValueKind.True ? "true" : "false";
                break;
            case JsonValueKind.Null:
                break;
        }
    }
}
