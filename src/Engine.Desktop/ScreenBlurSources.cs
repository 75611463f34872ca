namespace Engine.Desktop;

/// <summary>
/// GLSL 330 sources of the screen blur: one pass along one axis (<c>u_step</c> is a pixel along it, in texture
/// coordinates), each pixel the Gaussian-weighted average of its neighbours within <c>u_radius</c> pixels. It draws
/// through Raylib's 2D batch, whose attribute and uniform names it takes.
/// </summary>
internal static class ScreenBlurSources
{
    public const string Vertex = PostProcessing.EffectProgramSources.Vertex;

    public const string Fragment = """
        #version 330
        in vec2 v_uv;
        uniform sampler2D texture0;
        uniform vec2 u_step;
        uniform float u_radius;
        out vec4 fragColor;
        void main()
        {
            int taps = int(ceil(u_radius));
            // Two deviations inside the radius: the farthest taps weigh about an eighth of the middle one.
            float sigma = max(u_radius * 0.5, 0.5);
            vec4 sum = vec4(0.0);
            float total = 0.0;
            for (int i = -taps; i <= taps; i++)
            {
                float w = exp(-float(i * i) / (2.0 * sigma * sigma));
                sum += texture(texture0, v_uv + u_step * float(i)) * w;
                total += w;
            }
            fragColor = sum / total;
        }
        """;
}
