using System.Text.Json;
using Engine.Rendering;

namespace Platform.Content;

/// <summary>
/// Loads shader descriptors (".shader"): a name, the engine program it runs, whether it blends, which material
/// properties feed the program, and default property values. A loaded shader is registered by name, so
/// materials find it; it leaves the registry when it unloads.
/// </summary>
public sealed class ShaderLoader : IAssetLoader
{
    /// <summary>Parses the shader descriptor's JSON on the worker.</summary>
    public object Decode(AssetFile file)
    {
        using var doc = JsonFile.Parse(file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw JsonFile.Fail(file, "must hold a JSON object with a \"name\" and a \"program\"");
        var spec = new ShaderSpec();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    spec.Name = JsonFile.Text(file, p.Value, "name");
                    break;
                case "program":
                    var program = JsonFile.Text(file, p.Value, "program");
                    spec.Program = Enum.TryParse<ShaderProgram>(program, ignoreCase: false, out var known) && Enum.IsDefined(known)
                        ? known
                        : throw JsonFile.Fail(file, $"program: '{program}' is not an engine program; expected one of {string.Join(", ", ShaderRegistry.Programs)}");
                    break;
                case "transparent":
                    spec.Transparent = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw JsonFile.Fail(file, "transparent: expected true or false"),
                    };
                    break;
                case "colorProperty":
                    spec.ColorProperty = JsonFile.Text(file, p.Value, "colorProperty");
                    break;
                case "textureProperty":
                    spec.TextureProperty = JsonFile.Text(file, p.Value, "textureProperty");
                    break;
                case "grayKeyword":
                    spec.GrayKeyword = JsonFile.Text(file, p.Value, "grayKeyword");
                    break;
                case "properties":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                        throw JsonFile.Fail(file, "properties: expected an object of named default values");
                    foreach (var d in p.Value.EnumerateObject())
                        spec.Defaults.Add((d.Name, d.Value.ValueKind == JsonValueKind.Number ? d.Value.GetSingle() : JsonFile.Colour(file, d.Value, $"properties.{d.Name}")));
                    break;
                default:
                    throw JsonFile.Fail(file, $"has an unknown key '{p.Name}'; expected \"name\", \"program\", \"transparent\", \"colorProperty\", \"textureProperty\", \"grayKeyword\", \"properties\"");
            }
        }
        if (spec.Name.Length == 0 || spec.Program is null)
            throw JsonFile.Fail(file, "needs a \"name\" and a \"program\"");
        return spec;
    }

    /// <summary>Builds the shader and registers it by name, so materials find it.</summary>
    public object Create(object decoded, AssetBuildContext context)
    {
        var spec = (ShaderSpec)decoded;
        var shader = new Shader(spec.Name, spec.Program!.Value, spec.Transparent)
        {
            ColorProperty = spec.ColorProperty,
            TextureProperty = spec.TextureProperty,
            GrayKeyword = spec.GrayKeyword,
        };
        foreach (var (name, value) in spec.Defaults)
        {
            if (value is float f)
                shader.SetDefault(name, f);
            else
                shader.SetDefault(name, (System.Numerics.Vector4)value);
        }
        ShaderRegistry.Register(shader);
        return shader;
    }

    /// <summary>Takes the shader out of the registry, unless a later one of the same name took its place.</summary>
    public void Unload(object asset)
    {
        var shader = (Shader)asset;
        // A later shader of the same name may have replaced this one; that one stays.
        if (ShaderRegistry.Find(shader.Name) == shader)
            ShaderRegistry.Unregister(shader.Name);
    }

    sealed class ShaderSpec
    {
        public string Name { get; set; } = "";

        public ShaderProgram? Program { get; set; }

        public bool Transparent { get; set; }

        public string ColorProperty { get; set; } = Material.ColorName;

        public string TextureProperty { get; set; } = Material.MainTextureName;

        public string? GrayKeyword { get; set; }

        public List<(string Name, object Value)> Defaults { get; } = new();
    }
}
