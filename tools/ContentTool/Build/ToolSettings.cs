using System.Collections;
using System.Text.Json;
using Engine;

namespace ContentTool.Build;

/// <summary>
/// Reads the "content" section of the runtime's settings file, with the game's environment overrides
/// (GAME_SETTINGS__content__key), so the tool and the runtime use the same bundle secrets. Errors name the file
/// or the key, never a value.
/// </summary>
public static class ToolSettings
{
    const string Section = "content";
    const string EnvironmentPrefix = "GAME_SETTINGS__" + Section + "__";

    /// <summary>The "content" settings of <paramref name="path"/> (none when null), overridden from <paramref name="environment"/>.</summary>
    public static Settings Load(string? path, IDictionary environment)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (path is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(Section, out var section)
                    && section.ValueKind == JsonValueKind.Object)
                    foreach (var p in section.EnumerateObject())
                        values[$"{Section}.{p.Name}"] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ToolException($"cannot read the settings file '{path}': {e.Message}");
            }
            catch (JsonException e)
            {
                throw new ToolException($"settings file '{path}' is not valid JSON at line {e.LineNumber + 1}");
            }
        }
        foreach (DictionaryEntry entry in environment)
            if (entry.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && !name[EnvironmentPrefix.Length..].Contains("__"))
                values[$"{Section}.{name[EnvironmentPrefix.Length..]}"] = entry.Value as string ?? "";
        return new Settings(values);
    }
}

/// <summary>A failure of a tool command that its message explains; the command prints it and exits with 1.</summary>
public sealed class ToolException(string message) : Exception(message);
