using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace GameServer;

/// <summary>
/// Reads the "net" section of the runtime's settings file, with the same environment overrides as the game
/// (GAME_SETTINGS__net__key), so the server and the client use the same keys. Errors name the file or key, never a value.
/// </summary>
public static class ServerSettings
{
    const string Section = "net";
    const string EnvironmentPrefix = "GAME_SETTINGS__" + Section + "__";

    /// <summary>Setting: seconds a new connection has to send its first frame.</summary>
    public const string HandshakeSecondsSetting = "net.serverHandshakeSeconds";

    /// <summary>Setting: seconds a client may stay silent.</summary>
    public const string IdleSecondsSetting = "net.serverIdleSeconds";

    /// <summary>Setting: most sessions at once.</summary>
    public const string MaxSessionsSetting = "net.serverMaxSessions";

    /// <summary>Setting: megabytes waiting for all clients together.</summary>
    public const string MaxQueuedMBSetting = "net.serverMaxQueuedMB";

    /// <summary>Server options from the settings, each left at its default when the settings lack it.</summary>
    public static ServerOptions Options(IReadOnlyDictionary<string, string> settings, int port)
    {
        var defaults = new ServerOptions();
        return new ServerOptions
        {
            Port = port,
            HandshakeTimeout = TimeSpan.FromSeconds(Positive(settings, HandshakeSecondsSetting, defaults.HandshakeTimeout.TotalSeconds)),
            IdleTimeout = TimeSpan.FromSeconds(Positive(settings, IdleSecondsSetting, defaults.IdleTimeout.TotalSeconds)),
            MaxSessions = (int)Positive(settings, MaxSessionsSetting, defaults.MaxSessions),
            MaxTotalQueuedBytes = (long)(Positive(settings, MaxQueuedMBSetting, defaults.MaxTotalQueuedBytes / (1024.0 * 1024)) * 1024 * 1024),
        };
    }

    static double Positive(IReadOnlyDictionary<string, string> settings, string key, double fallback)
    {
        double value = Number(settings, key, fallback);
        return value > 0 ? value : throw new ArgumentException($"setting '{key}' must be above 0");
    }

    static double Number(IReadOnlyDictionary<string, string> settings, string key, double fallback) =>
        !settings.TryGetValue(key, out string? value) ? fallback
        : double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && double.IsFinite(n) ? n
        : throw new FormatException($"setting '{key}' must be a number");

    /// <summary>
    /// The settings of the "net" section of the file, overridden from the environment, under keys such as
    /// "net.aesKeyLow" that match without regard to case.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Load(string path, IDictionary environment)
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
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(Section, out JsonElement net)
                && net.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty property in net.EnumerateObject())
                {
                    if (property.Value.ValueKind == JsonValueKind.String)
                    {
                        values[$"{Section}.{property.Name}"] = property.Value.GetString()!;
                    }
                    else if (property.Value.ValueKind == JsonValueKind.Number)
                    {
                        values[$"{Section}.{property.Name}"] = property.Value.GetRawText();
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
        return values;
    }
}
