using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Content;

/// <summary>
/// Loads data assets (".asset"): JSON of the form {"type": "Name", "data": {...}} whose data fills a new object of
/// the type registered under that name. Every field the file gives must exist on the type.
/// </summary>
public sealed class DataAssetLoader(DataTypeRegistry types) : IAssetLoader
{
    static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(), new ColorJsonConverter() },
    };

    /// <summary>Parses the JSON and fills a new object of the registered type it names.</summary>
    public object Decode(AssetFile file)
    {
        using var doc = JsonFile.Parse(file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw JsonFile.Fail(file, "must hold a JSON object with a \"type\" name and its \"data\"");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("type" or "data"))
                throw JsonFile.Fail(file, $"has an unknown key '{p.Name}'; expected \"type\" and \"data\"");
        var type = types.Find(typeName.GetString()!)
            ?? throw JsonFile.Fail(file, $"names the data type '{typeName.GetString()}', which is not registered");
        if (!root.TryGetProperty("data", out var data))
            return Activator.CreateInstance(type) ?? throw JsonFile.Fail(file, $"cannot make a {type.Name}");
        try
        {
            return data.Deserialize(type, s_options) ?? throw JsonFile.Fail(file, "has null \"data\"");
        }
        catch (JsonException e)
        {
            throw JsonFile.Fail(file, $"does not fit {type.Name} at {e.Path?.Replace("$", "data")}: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw JsonFile.Fail(file, $"cannot fill {type.Name}: {e.Message}", e);
        }
    }

    /// <summary>The decoded object is the asset as it is.</summary>
    public object Create(object decoded, AssetBuildContext context) => decoded;
}
