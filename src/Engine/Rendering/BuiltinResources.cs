using Engine.Rendering.Text;

namespace Engine.Rendering;

/// <summary>
/// Resources every world can use without content: the basic meshes, the default materials, a white texture
/// and the default font. They are shared by everyone, so change copies rather than these.
/// </summary>
public static class BuiltinResources
{
    static readonly Lazy<Mesh> s_cube = new(() => MeshShapes.Cube());
    static readonly Lazy<Mesh> s_sphere = new(() => MeshShapes.Sphere());
    static readonly Lazy<Mesh> s_plane = new(() => MeshShapes.Plane());
    static readonly Lazy<Mesh> s_quad = new(() => MeshShapes.Quad());
    static readonly Lazy<Material> s_default = new(() => new Material(ShaderRegistry.Lit, "Default-Material"));
    static readonly Lazy<Material> s_line = new(() => new Material(ShaderRegistry.UnlitTransparent, "Default-Line"));
    static readonly Lazy<Texture2D> s_white = new(() => MakeWhite());
    static readonly Lazy<Font> s_font = new(MakeDefaultFont);
    static string? s_fontWarning;

    /// <summary>A cube of side 1.</summary>
    public static Mesh Cube => s_cube.Value;

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => s_sphere.Value;

    /// <summary>A 10 × 10 square in the x–z plane facing up.</summary>
    public static Mesh Plane => s_plane.Value;

    /// <summary>A 1 × 1 square in the x–y plane facing −z.</summary>
    public static Mesh Quad => s_quad.Value;

    /// <summary>White, lit: what a renderer without a material draws with.</summary>
    public static Material DefaultMaterial => s_default.Value;

    /// <summary>White, unlit and blended: what a line without a material draws with.</summary>
    public static Material LineMaterial => s_line.Value;

    /// <summary>A 4 × 4 opaque white texture: what materials without a texture sample.</summary>
    public static Texture2D WhiteTexture => s_white.Value;

    /// <summary>The font of screen text that names none: a font of this machine with Chinese characters (see <see cref="SystemFonts"/>).</summary>
    public static Font DefaultFont => s_font.Value;

    /// <summary>Why the default font cannot draw Chinese, or null when it can.</summary>
    public static string? DefaultFontWarning
    {
        get
        {
            _ = s_font.Value;
            return s_fontWarning;
        }
    }

    /// <summary>
    /// Makes the default font start with the font file at <paramref name="path"/> (empty: the machine's own) and
    /// writes to <paramref name="log"/> the one warning of what is missing, if anything is.
    /// </summary>
    public static void ConfigureDefaultFont(string? path, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!string.IsNullOrEmpty(path))
        {
            var faces = SystemFonts.Find(path, out var warning);
            s_font.Value.SetFaces(faces, ownsFaces: true);
            s_fontWarning = warning;
        }
        if (DefaultFontWarning is { } message)
            log.Warning(message);
    }

    /// <summary>The names <see cref="Find"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } =
        ["Cube", "Sphere", "Plane", "Quad", "Default-Material", "Default-Line", "White", "Default-Font"];

    /// <summary>The built-in resource of that name (see <see cref="Names"/>), or null.</summary>
    public static object? Find(string name) => name switch
    {
        "Cube" => Cube,
        "Sphere" => Sphere,
        "Plane" => Plane,
        "Quad" => Quad,
        "Default-Material" => DefaultMaterial,
        "Default-Line" => LineMaterial,
        "White" => WhiteTexture,
        "Default-Font" => DefaultFont,
        _ => null,
    };

    static Font MakeDefaultFont()
    {
        var faces = SystemFonts.Find(null, out s_fontWarning);
        return new Font("Default-Font", faces, ownsFaces: true);
    }

    static Texture2D MakeWhite()
    {
        var texture = new Texture2D(4, 4, "White");
        var pixels = new byte[4 * 4 * 4];
        Array.Fill(pixels, (byte)255);
        texture.SetPixels(pixels);
        return texture;
    }
}
