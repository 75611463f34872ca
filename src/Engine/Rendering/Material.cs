using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// How a surface looks: a shader and the values of named properties (floats, colours and vectors,
/// textures) and keywords. A property the material does not set takes the shader's default. Materials are
/// shared by every renderer that names them; <see cref="Copy"/> makes an independent one.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>The property <see cref="Color"/> reads and writes.</summary>
    public const string ColorName = "_Color";

    /// <summary>The property <see cref="MainTexture"/> reads and writes.</summary>
    public const string MainTextureName = "_MainTex";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    Shader _shader;

    /// <summary>Display name; not unique.</summary>
    public override string Name { get; set; }

    /// <summary>Creates a material drawn with <paramref name="shader"/>.</summary>
    public Material(Shader shader, string name = "Material")
    {
        Name = name;
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
    }

    /// <summary>Creates a material drawn with the registered shader of that name.</summary>
    public Material(string shaderName, string name = "Material") : this(ShaderRegistry.Get(shaderName), name)
    {
    }

    /// <summary>The shader; changing it keeps the property values.</summary>
    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value), $"material '{Name}' needs a shader");
    }

    /// <summary>Drawn blended, after the opaque objects; follows the shader.</summary>
    public bool IsTransparent => _shader.Transparent;

    /// <summary>The colour property "_Color"; white when neither the material nor its shader sets it.</summary>
    public Color Color
    {
        get => HasProperty(ColorName) ? GetColor(ColorName) : Color.White;
        set => SetColor(ColorName, value);
    }

    /// <summary>The texture property "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    /// <summary>The enabled keywords.</summary>
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string property, float value) => _floats[Shader.CheckName(property)] = value;

    /// <summary>The float property, or the shader's default, or 0.</summary>
    public float GetFloat(string property) =>
        _floats.TryGetValue(property, out var v) || _shader.TryGetDefault(property, out v) ? v : 0f;

    /// <summary>Sets a vector property; colours and vectors share their names.</summary>
    public void SetVector(string property, Vector4 value) => _vectors[Shader.CheckName(property)] = value;

    /// <summary>The vector property, or the global vector of that name (<see cref="ShaderGlobals"/>), or the shader's default, or zero.</summary>
    public Vector4 GetVector(string property) =>
        _vectors.TryGetValue(property, out var v) || ShaderGlobals.TryGetVector(property, out v) || _shader.TryGetDefault(property, out v)
            ? v
            : Vector4.Zero;

    /// <summary>Sets a colour property; colours and vectors share their names.</summary>
    public void SetColor(string property, Color value) => SetVector(property, value.ToVector());

    /// <summary>The colour property, or the shader's default, or transparent black.</summary>
    public Color GetColor(string property) => Color.FromVector(GetVector(property));

    /// <summary>Sets a texture property; null samples white.</summary>
    public void SetTexture(string property, Texture? texture) => _textures[Shader.CheckName(property)] = texture;

    /// <summary>The texture property, or null.</summary>
    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;

    /// <summary>True when the material or its shader gives the property a value.</summary>
    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _vectors.ContainsKey(property) || _textures.ContainsKey(property)
        || _shader.TryGetDefault(property, out float _) || _shader.TryGetDefault(property, out Vector4 _);

    /// <summary>Turns a keyword on.</summary>
    public void EnableKeyword(string keyword) => _keywords.Add(Shader.CheckName(keyword));

    /// <summary>Turns a keyword off; an unknown keyword is ignored.</summary>
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    /// <summary>True while the keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Takes the shader, values and keywords of <paramref name="source"/> in place of its own (a changed material file).</summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
            return;
        _shader = source._shader;
        Replace(_floats, source._floats);
        Replace(_vectors, source._vectors);
        Replace(_textures, source._textures);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);

        static void Replace<T>(Dictionary<string, T> into, Dictionary<string, T> from)
        {
            into.Clear();
            foreach (var (k, v) in from)
                into[k] = v;
        }
    }

    /// <summary>An independent material with the same shader, values and keywords.</summary>
    public Material Copy(string? name = null)
    {
        var copy = new Material(_shader, name ?? Name);
        foreach (var (k, v) in _floats)
            copy._floats[k] = v;
        foreach (var (k, v) in _vectors)
            copy._vectors[k] = v;
        foreach (var (k, v) in _textures)
            copy._textures[k] = v;
        copy._keywords.UnionWith(_keywords);
        return copy;
    }

    private protected override void DestroyCore() => MarkDestroyed();
}
