/*
 * Reads a JSON list of shader names and keywords into a ShaderVariantSet. Decode does all the work
 * and stops at the first entry that breaks the format, naming its index; Create passes the result
 * through. Shader names are not looked up here, so an unregistered one shows only in the set's
 * WarmUp.
 */
using System.Text.Json;

namespace Platform.Content;

/// <summary>Loads shader variant lists (".shadervariants"): {"variants": [{"shader": name, "keywords": [...]}]}.</summary>
public sealed class ShaderVariantsLoader : IAssetLoader
{
    /// <summary>Parses the variant list's JSON on the worker.</summary>
    public object Decode(AssetFile file)
    {
        using var doc = JsonFile.Parse(file);
        var root = doc.RootElement;
        // The count of one rejects extra keys and also a repeated "variants". An empty array
        // passes and gives an empty set.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("variants", out var list) || list.ValueKind != JsonValueKind.Array
            || root.EnumerateObject().Count() != 1)
            throw JsonFile.Fail(file, "must hold a JSON object with only \"variants\", an array");
        var variants = new List<ShaderVariant>();
        foreach (var v in list.EnumerateArray())
        {
            // An entry is added only at the end of its turn, so the count so far is its index.
            string place = $"variants[{variants.Count}]";
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("shader", out var shader))
                throw JsonFile.Fail(file, $"{place}: expected an object with a \"shader\" name");
            var keywords = new List<string>();
            foreach (var p in v.EnumerateObject())
            {
                // A "keywords" value that is not an array falls through to the error below; a
                // missing one leaves the list empty.
                if (p.Name == "keywords" && p.Value.ValueKind == JsonValueKind.Array)
                    foreach (var k in p.Value.EnumerateArray())
                        keywords.Add(JsonFile.Text(file, k, $"{place}.keywords[{keywords.Count}]"));
                else if (p.Name != "shader")
                    throw JsonFile.Fail(file, $"{place}: unknown key '{p.Name}'; expected \"shader\" and \"keywords\" (an array)");
            }
            variants.Add(new ShaderVariant(JsonFile.Text(file, shader, $"{place}.shader"), keywords));
        }
        return new ShaderVariantSet(file.Name, variants);
    }

    /// <summary>The parsed list is the asset as it is.</summary>
    public object Create(object decoded, AssetBuildContext context) => decoded;
}
