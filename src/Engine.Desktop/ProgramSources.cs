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

    /// <summary>
    /// Unlit colour, fogged, whose alpha rises from the colour's own where the surface faces the camera to 1 at the
    /// silhouette's rim, so a shell shows its outline more than its face.
    /// </summary>
    public const string RimAlphaFragment = FragmentHeader + """
        void main()
        {
            vec4 color = texture(u_mainTex, v_uv) * u_color * v_color;
            vec3 n = normalize(v_normal);
            vec3 toCamera = normalize(u_cameraPosition - v_world);
            float rim = 1.0 - abs(dot(n, toCamera));
            color.a = mix(color.a, 1.0, rim * rim);
            float visibility = clamp(fogVisibility(distance(v_world, u_cameraPosition)), 0.0, 1.0);
            color.rgb = mix(u_fogColor, color.rgb, visibility);
            if (u_opaque == 1)
                color.a = 1.0;
            fragColor = color;
        }
        """;

    /// <summary>The vertex stage of programs that draw in Raylib's 2D batch, with the batch's own names.</summary>
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A screen picture: texture × tint, or its luminance in grey while <c>u_gray</c> is 1.</summary>
    public const string PictureFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int u_gray;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (u_gray == 1)
                color.rgb = vec3(dot(color.rgb, vec3(0.299, 0.587, 0.114)));
            finalColor = color;
        }
        """;

    /// <summary>The silhouette pass of a highlight: every covered pixel white.</summary>
    public const string MaskFragment = FragmentHeader + """
        void main()
        {
            fragColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// The highlight over a camera's picture: each pixel outside the silhouette mask finds its distance to the mask
    /// along <c>u_directions</c> rays, one pixel a step up to the outline plus glow width; within the outline it takes
    /// the outline colour, beyond it the glow colour fading out with the distance.
    /// </summary>
    public const string HighlightFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 u_texel;
        uniform vec4 u_outlineColor;
        uniform vec4 u_glowColor;
        uniform vec3 u_widths;
        uniform int u_directions;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).r > 0.5)
                discard;
            float reach = u_widths.x + u_widths.y;
            float nearest = reach + 1.0;
            for (int d = 0; d < u_directions; d++)
            {
                float angle = 6.2831853 * float(d) / float(u_directions);
                vec2 step = vec2(cos(angle), sin(angle)) * u_texel;
                for (float r = 1.0; r <= reach; r += 1.0)
                {
                    if (r >= nearest)
                        break;
                    if (texture(texture0, fragTexCoord + step * r).r > 0.5)
                    {
                        nearest = r;
                        break;
                    }
                }
            }
            if (nearest > reach)
                discard;
            if (nearest <= u_widths.x)
            {
                finalColor = u_outlineColor;
                return;
            }
            float fade = 1.0 - (nearest - u_widths.x) / max(u_widths.y, 1.0);
            finalColor = vec4(u_glowColor.rgb, clamp(u_glowColor.a * fade * u_widths.z * 0.3, 0.0, 1.0));
        }
        """;
}
