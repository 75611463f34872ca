/*
 * Turns a JSON material file into a Material in two steps. Decode checks the keys and value kinds
 * and gathers them into a MaterialSpec, where the colour, the main texture and the named
 * properties all become entries of one list in file order. Create then finds the shader, applies
 * that list and enables the keywords. Names are resolved only in Create, so Decode accepts a
 * shader or texture that does not exist. Replace copies a freshly created material into the loaded
 * one, which remains the same object.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Rendering;

namespace Platform.Content;

/// <summary>
/// Loads materials (".mat"): a registered shader by name, a colour, a main texture by address, named
/// properties (numbers, colours, vectors, textures) and keywords. Textures load with the material and stay
/// loaded while it does.
/// </summary>
public sealed class MaterialLoader : IAssetLoader
{
    /// <summary>Parses the JSON into the shader name, properties and keywords it gives.</summary>
    public object Decode(AssetFile file)
    {
        // The document is disposed when Decode returns, so the spec holds only strings and numbers
        // copied out of it, never a JsonElement.
        using var doc = JsonFile.Parse(file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw JsonFile.Fail(file, "must hold a JSON object with a \"shader\"");
        string? shader = null;
        var spec = new MaterialSpec(file.Name);
        // A repeated key is visited each time: a second "shader" overrides the first, while
        // repeated properties and keywords add further entries.
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader":
                    shader = JsonFile.Text(file, p.Value, "shader");
                    break;
                case "color":
                    spec.Properties.Add(new(Material.ColorName, JsonFile.Colour(file, p.Value, "color"), null, null));
                    break;
                case "mainTexture":
                    spec.Properties.Add(new(Material.MainTextureName, null, null, JsonFile.Text(file, p.Value, "mainTexture")));
                    break;
                case "properties":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                        throw JsonFile.Fail(file, "properties: expected an object of named values");
                    foreach (var property in p.Value.EnumerateObject())
                        spec.Properties.Add(Property(file, property));
                    break;
                case "keywords":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw JsonFile.Fail(file, "keywords: expected an array of names");
                    // Counts entries only for the error message, so a bad second keyword is
                    // reported as keywords[1].
                    int i = 0;
                    foreach (var k in p.Value.EnumerateArray())
                        spec.Keywords.Add(JsonFile.Text(file, k, $"keywords[{i++}]"));
                    break;
                default:
                    throw JsonFile.Fail(file, $"has an unknown key '{p.Name}'; expected \"shader\", \"color\", \"mainTexture\", \"properties\", \"keywords\"");
            }
        }
        // Checked after the loop because the keys may come in any order.
        spec.Shader = shader ?? throw JsonFile.Fail(file, "names no \"shader\"");
        return spec;
    }

    /// <summary>Builds the material with its registered shader and loads the textures it names.</summary>
    public object Create(object decoded, AssetBuildContext context)
    {
        var spec = (MaterialSpec)decoded;
        // The shader must be registered before this runs; the error lists the known names so that
        // a misspelling is easy to spot.
        var shader = ShaderRegistry.Find(spec.Shader) ?? throw ContentException.At(context.Address,
            $"({context.Path}) names the shader '{spec.Shader}', which is not registered; known: {string.Join(", ", ShaderRegistry.Names)}");
        var material = new Material(shader, spec.Name);
        foreach (var p in spec.Properties)
        {
            // Tests the texture, then the vector, and takes the float as what is left. The float's
            // Value would throw if an entry had none of the three set.
            if (p.Texture is not null)
                material.SetTexture(p.Name, context.Load<Texture>(p.Texture));
            else if (p.Vector is { } v)
                material.SetVector(p.Name, v);
            else
                material.SetFloat(p.Name, p.Float!.Value);
        }
        foreach (var keyword in spec.Keywords)
            material.EnableKeyword(keyword);
        return material;
    }

    /// <summary>A changed material file goes into the loaded material.</summary>
    public bool CanReplace => true;

    /// <summary>Copies the fresh material's shader, properties and keywords into the loaded one.</summary>
    public void Replace(object loaded, object fresh) => ((Material)loaded).CopyFrom((Material)fresh);

    /// <summary>
    /// Picks the kind of property from the JSON value alone. A plain string is read as a colour, so
    /// a texture address has to be wrapped as {"texture": address}, with no other key beside it.
    /// </summary>
    static PropertySpec Property(AssetFile file, JsonProperty p)
    {
        string place = $"properties.{p.Name}";
        // An array goes through Vector and not Colour, so [1, 0, 0] gives W 0 here, where the
        // "color" key would give W 1.
        return p.Value.ValueKind switch
        {
            JsonValueKind.Number => new(p.Name, null, p.Value.GetSingle(), null),
            JsonValueKind.String => new(p.Name, JsonFile.Colour(file, p.Value, place), null, null),
            JsonValueKind.Array => new(p.Name, JsonFile.Vector(file, p.Value, place), null, null),
            JsonValueKind.Object when p.Value.TryGetProperty("texture", out var t) && p.Value.EnumerateObject().Count() == 1
                => new(p.Name, null, null, JsonFile.Text(file, t, place + ".texture")),
            _ => throw JsonFile.Fail(file, $"{place}: expected a number, a colour \"#RRGGBB\", a vector [x, y, z, w] or {{\"texture\": address}}"),
        };
    }

    sealed class MaterialSpec(string name)
    {
        public string Name { get; } = name;

        /// <summary>
        /// Stays empty only while Decode runs; a returned spec has a non-empty name.
        /// </summary>
        public string Shader { get; set; } = "";

        public List<PropertySpec> Properties { get; } = new();

        public List<string> Keywords { get; } = new();
    }

    /// <summary>
    /// Exactly one of Vector, Float and Texture is set, and Create relies on that; a new kind of
    /// value needs a branch there too.
    /// </summary>
    sealed record PropertySpec(string Name, Vector4? Vector, float? Float, string? Texture);
}
