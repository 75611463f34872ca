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

    const string FragmentStart = """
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

    /// <summary>Colour × texture × vertex colour, fogged.</summary>
    public const string UnlitFragment = FragmentStart + FragmentEnd;

    /// <summary>The same, shaded by the main light and the ambient light before the fog.</summary>
    public const string LitFragment = FragmentStart + Lighting + FragmentEnd;
}
