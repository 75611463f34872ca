namespace Engine.Desktop.PostProcessing;

/// <summary>
/// GLSL 330 sources of the picture-effect program. It draws through Raylib's 2D batch, so it takes the
/// attribute and uniform names the batch fills: the vertex position and texture coordinate, "mvp" and "texture0".
/// </summary>
internal static class EffectProgramSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 v_uv;
        void main()
        {
            v_uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Tint, then saturation about the luminance, then contrast about mid grey, then the vignette.</summary>
    public const string Fragment = """
        #version 330
        in vec2 v_uv;
        uniform sampler2D texture0;
        uniform vec3 u_tint;
        // saturation, contrast, vignette intensity, vignette smoothness
        uniform vec4 u_adjust;
        // the viewport's part of the picture, in texture coordinates: x, y, width, height
        uniform vec4 u_area;
        out vec4 fragColor;
        void main()
        {
            vec4 picture = texture(texture0, v_uv);
            vec3 c = picture.rgb * u_tint;
            float luminance = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luminance), c, u_adjust.x);
            c = (c - 0.5) * u_adjust.y + 0.5;
            vec2 size = u_area.zw * vec2(textureSize(texture0, 0));
            vec2 fromCentre = ((v_uv - u_area.xy) / u_area.zw - 0.5) * size;
            // 0 at the centre, 1 in the corners, in round rings.
            float radius = length(fromCentre) / length(size * 0.5);
            float fade = smoothstep(1.0 - max(u_adjust.w, 0.001), 1.0, radius);
            c *= 1.0 - u_adjust.z * fade;
            fragColor = vec4(clamp(c, 0.0, 1.0), picture.a);
        }
        """;
}
