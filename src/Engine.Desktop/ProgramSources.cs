namespace Engine.Desktop;

/// <summary>
/// GLSL 330 sources of the engine programs. Matrices arrive as the engine keeps them (row vectors), so
/// points are multiplied on the left: <c>vec4(p, 1) * m</c>. Attribute names are the ones Raylib binds
/// to its fixed locations when it links a program.
/// </summary>
internal static class ProgramSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_model;
        uniform mat4 u_normalMatrix;
        uniform mat4 u_viewProjection;
        out vec3 v_world;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec4 v_color;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * u_model;
            v_world = world.xyz;
            v_normal = (vec4(vertexNormal, 0.0) * u_normalMatrix).xyz;
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            gl_Position = world * u_viewProjection;
        }
        """;

    const string FragmentHeader = """
        #version 330
        in vec3 v_world;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec4 v_color;
        uniform vec4 u_color;
        uniform sampler2D u_mainTex;
        uniform int u_opaque;
        uniform vec3 u_cameraPosition;
        uniform vec3 u_lightDirection;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform int u_fogMode;
        uniform vec3 u_fogColor;
        uniform vec3 u_fogParams;
        out vec4 fragColor;
        float fogVisibility(float distance)
        {
            if (u_fogMode == 1)
                return u_fogParams.y > u_fogParams.x ? (u_fogParams.y - distance) / (u_fogParams.y - u_fogParams.x) : float(distance < u_fogParams.y);
            if (u_fogMode == 2)
                return exp(-u_fogParams.z * distance);
            if (u_fogMode == 3)
                return exp(-(u_fogParams.z * distance) * (u_fogParams.z * distance));
            return 1.0;
        }

        """;

    const string FragmentStart = FragmentHeader + """
        void main()
        {
            vec4 color = texture(u_mainTex, v_uv) * u_color * v_color;

        """;

    const string Lighting = """
            vec3 n = normalize(v_normal);
            float facing = max(dot(n, -u_lightDirection), 0.0);
            color.rgb *= u_ambient + u_lightColor * facing;

        """;

    const string FragmentEnd = """
            float visibility = clamp(fogVisibility(distance(v_world, u_cameraPosition)), 0.0, 1.0);
            color.rgb = mix(u_fogColor, color.rgb, visibility);
            if (u_opaque == 1)
                color.a = 1.0;
            fragColor = color;
        }
        """;

    // Three bands of light: lit, half lit and in shadow, with a hard edge between them.
    const string BandedLighting = """
            vec3 n = normalize(v_normal);
            float facing = max(dot(n, -u_lightDirection), 0.0);
            float band = facing > 0.6 ? 1.0 : facing > 0.2 ? 0.55 : 0.2;
            color.rgb *= u_ambient + u_lightColor * band;

        """;

    /// <summary>Colour × texture × vertex colour, fogged.</summary>
    public const string UnlitFragment = FragmentStart + FragmentEnd;

    /// <summary>The same, shaded by the main light and the ambient light before the fog.</summary>
    public const string LitFragment = FragmentStart + Lighting + FragmentEnd;

    /// <summary>The lit colour in bands of light.</summary>
    public const string ToonFragment = FragmentStart + BandedLighting + FragmentEnd;

    /// <summary>
    /// The outline pass: the mesh pushed out along its normals by <c>u_outlineWidth</c> world units. Drawn with the
    /// fronts culled, only the shell's far side shows, as a rim round the silhouette.
    /// </summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 u_model;
        uniform mat4 u_normalMatrix;
        uniform mat4 u_viewProjection;
        uniform float u_outlineWidth;
        out vec3 v_world;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec4 v_color;
        void main()
        {
            vec3 normal = normalize((vec4(vertexNormal, 0.0) * u_normalMatrix).xyz);
            vec4 world = vec4(vertexPosition, 1.0) * u_model;
            world.xyz += normal * u_outlineWidth;
            v_world = world.xyz;
            v_normal = normal;
            v_uv = vec2(0.0);
            v_color = vec4(1.0);
            gl_Position = world * u_viewProjection;
        }
        """;

    /// <summary>The outline's flat colour, fogged like the surface it surrounds.</summary>
    public const string OutlineFragment = FragmentHeader + """
        void main()
        {
            float visibility = clamp(fogVisibility(distance(v_world, u_cameraPosition)), 0.0, 1.0);
            fragColor = vec4(mix(u_fogColor, u_color.rgb, visibility), 1.0);
        }
        """;
}
