namespace Engine.Rendering;

/// <summary>
/// The shaders of the process by name. The built-in ones are always there; content adds its own, and a
/// later registration of a name replaces the earlier one. Every backend draws each <see cref="ShaderProgram"/>.
/// </summary>
public static class ShaderRegistry
{
    /// <summary>Unlit, opaque.</summary>
    public const string Unlit = "Engine/Unlit";

    /// <summary>Unlit, blended.</summary>
    public const string UnlitTransparent = "Engine/Unlit Transparent";

    /// <summary>Lit by the main light and the ambient light, opaque.</summary>
    public const string Lit = "Engine/Lit";

    /// <summary>Lit, blended.</summary>
    public const string LitTransparent = "Engine/Lit Transparent";

    /// <summary>The character shader, shaded in bands.</summary>
    public const string Toon = "Toon/Character";

    /// <summary>The character shader with its outline.</summary>
    public const string ToonOutline = "Toon/Character Outline";

    /// <summary>The screen blur: a group of screen drawing shown blurred (<see cref="ShaderProgram.ScreenBlur"/>).</summary>
    public const string ScreenBlur = "Engine/Screen Blur";

    /// <summary>The material property that sets how far the screen blur reaches, in pixels.</summary>
    public const string BlurRadiusName = "_BlurRadius";

    /// <summary>How far the screen blur reaches when its material sets nothing.</summary>
    public const float DefaultBlurRadius = 4f;

    /// <summary>The see-through shell whose rim shows, blended.</summary>
    public const string RimAlpha = "Engine/Rim Alpha";

    /// <summary>Screen pictures, blended; the material keyword "GRAYED" shows them in grey.</summary>
    public const string Picture = "Engine/Picture";

    /// <summary>The material property that sets the outline's colour.</summary>
    public const string OutlineColorName = "_OutlineColor";

    /// <summary>The material property that sets the outline's width in world units.</summary>
    public const string OutlineWidthName = "_OutlineWidth";

    static readonly Shader[] s_builtins =
    [
        new(Unlit, ShaderProgram.Unlit),
        new(UnlitTransparent, ShaderProgram.Unlit, transparent: true),
        new(Lit, ShaderProgram.Lit),
        new(LitTransparent, ShaderProgram.Lit, transparent: true),
        new(Toon, ShaderProgram.Toon),
        ToonOutlined(),
        ScreenBlurred(ScreenBlur),
        new(RimAlpha, ShaderProgram.RimAlpha, transparent: true),
        new(Picture, ShaderProgram.Picture, transparent: true) { GrayKeyword = "GRAYED" },
    ];

    static readonly object s_lock = new();
    static readonly Dictionary<string, Shader> s_shaders = s_builtins.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>The programs a backend must provide.</summary>
    public static IReadOnlyList<ShaderProgram> Programs { get; } = Enum.GetValues<ShaderProgram>();

    /// <summary>The names of the registered shaders, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (s_lock)
            {
                var names = s_shaders.Where(p => p.Value.IsAlive).Select(p => p.Key).ToList();
                names.Sort(StringComparer.Ordinal);
                return names;
            }
        }
    }

    /// <summary>Registers <paramref name="shader"/> under its name, replacing a shader of that name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (!shader.IsAlive)
            throw new ArgumentException($"shader '{shader.Name}' has been destroyed", nameof(shader));
        lock (s_lock)
            s_shaders[shader.Name] = shader;
    }

    /// <summary>The live shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (s_lock)
        {
            if (!s_shaders.TryGetValue(name, out var shader))
                return null;
            if (shader.IsAlive)
                return shader;
            s_shaders.Remove(name);
            return null;
        }
    }

    /// <summary>The live shader of that name; throws when there is none.</summary>
    public static Shader Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"no shader named '{name}'; known: {string.Join(", ", Names)}");

    static Shader ToonOutlined()
    {
        var shader = new Shader(ToonOutline, ShaderProgram.ToonOutlined);
        shader.SetDefault(OutlineColorName, new Color(0.05f, 0.05f, 0.08f));
        shader.SetDefault(OutlineWidthName, 0.03f);
        return shader;
    }

    /// <summary>A new screen blur shader named <paramref name="name"/>, reaching <see cref="DefaultBlurRadius"/> pixels unless its materials say otherwise.</summary>
    public static Shader ScreenBlurred(string name)
    {
        var shader = new Shader(name, ShaderProgram.ScreenBlur, transparent: true);
        shader.SetDefault(BlurRadiusName, DefaultBlurRadius);
        return shader;
    }

    /// <summary>Forgets the shader registered under that name; for a built-in name the built-in shader comes back.</summary>
    public static bool Unregister(string name)
    {
        lock (s_lock)
        {
            bool removed = s_shaders.Remove(name);
            foreach (var builtin in s_builtins)
                if (builtin.Name == name)
                    s_shaders[name] = builtin;
            return removed;
        }
    }
}
