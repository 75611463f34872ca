using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A named way to draw: the engine program it runs, whether it blends, which material properties feed the
/// program's colour and texture, and default values for properties a material leaves unset.
/// </summary>
public sealed class Shader : EngineObject
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    /// <summary>Display name; not unique.</summary>
    public override string Name { get; set; }

    /// <summary>Creates a shader descriptor; register it with <see cref="ShaderRegistry"/> to make it findable by name.</summary>
    public Shader(string name, ShaderProgram program, bool transparent = false)
    {
        Name = name;
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("a shader needs a name", nameof(name));
        if (!Enum.IsDefined(program))
            throw new ArgumentOutOfRangeException(nameof(program), program, $"shader '{name}' names no engine program");
        Program = program;
        Transparent = transparent;
    }

    /// <summary>The engine program that draws with this shader.</summary>
    public ShaderProgram Program { get; }

    /// <summary>Blended over what is behind, drawn after opaque objects from back to front, without writing depth.</summary>
    public bool Transparent { get; }

    /// <summary>The material colour property the program multiplies by.</summary>
    public string ColorProperty { get; init; } = Material.ColorName;

    /// <summary>The material texture property the program samples.</summary>
    public string TextureProperty { get; init; } = Material.MainTextureName;

    /// <summary>The material keyword that turns a <see cref="ShaderProgram.Picture"/> grey; null for none.</summary>
    public string? GrayKeyword { get; init; }

    /// <summary>True when <paramref name="material"/> has this shader's grey keyword on.</summary>
    public bool IsGrayed(Material material) => GrayKeyword is { } keyword && material.IsKeywordEnabled(keyword);

    /// <summary>Sets the default of a float property.</summary>
    public void SetDefault(string property, float value) => _floats[CheckName(property)] = value;

    /// <summary>Sets the default of a colour or vector property.</summary>
    public void SetDefault(string property, Vector4 value) => _vectors[CheckName(property)] = value;

    /// <summary>Sets the default of a colour property.</summary>
    public void SetDefault(string property, Color value) => SetDefault(property, value.ToVector());

    /// <summary>The default of a float property, when the shader has one.</summary>
    public bool TryGetDefault(string property, out float value) => _floats.TryGetValue(property, out value);

    /// <summary>The default of a colour or vector property, when the shader has one.</summary>
    public bool TryGetDefault(string property, out Vector4 value) => _vectors.TryGetValue(property, out value);

    private protected override void DestroyCore() => MarkDestroyed();

    internal static string CheckName(string property) =>
        string.IsNullOrEmpty(property) ? throw new ArgumentException("a property needs a name", nameof(property)) : property;
}
