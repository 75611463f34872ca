using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Shader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// Draws groups of screen commands through their material: a group's commands go into an off-screen layer of the
/// frame's size (kept premultiplied by alpha, so it can be blurred and laid over what is behind), and when the group
/// ends the layer is laid onto what was drawn before it, blurred in two passes (across, then down) when the
/// material's shader is a screen blur. Groups nest up to <see cref="MaxDepth"/>; deeper ones draw plainly.
/// </summary>
internal sealed class ScreenGroups : IDisposable
{
    /// <summary>How many groups can be open inside each other.</summary>
    public const int MaxDepth = 4;

    /// <summary>The widest reach drawn; more costs taps without looking different.</summary>
    public const float MaxRadius = 32f;

    const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    readonly PictureBuffer[] _layers = new PictureBuffer[MaxDepth];
    readonly PictureBuffer _across = new("off-screen picture for the first blur pass");
    readonly Stack<Open> _open = new();
    readonly Shader _blur;
    readonly int _step;
    readonly int _radius;
    int _skipped;

    public ScreenGroups()
    {
        for (int i = 0; i < MaxDepth; i++)
            _layers[i] = new PictureBuffer($"off-screen layer {i + 1} for grouped screen drawing");
        _blur = Raylib.LoadShaderFromMemory(ScreenBlurSources.Vertex, ScreenBlurSources.Fragment);
        if (_blur.Id == 0 || _blur.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the screen blur program did not compile or link; the log above has the driver's message");
        _step = Raylib.GetShaderLocation(_blur, "u_step");
        _radius = Raylib.GetShaderLocation(_blur, "u_radius");
    }

    /// <summary>True while a group is open, so drawing goes into a layer.</summary>
    public bool InGroup => _open.Count > 0;

    /// <summary>Starts the group of <paramref name="start"/>, whose commands reach <paramref name="bounds"/> (screen pixels, top left origin).</summary>
    public void Begin(in ScreenDrawCommand start, Rect bounds, RenderTexture2D frame)
    {
        if (_open.Count == MaxDepth || start.Material is not { IsAlive: true } material)
        {
            _skipped++;
            return;
        }
        int width = frame.Texture.Width, height = frame.Texture.Height;
        var layer = _layers[_open.Count].Fit(width, height);
        _open.Push(new Open(material, bounds, layer));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(layer.Id);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 0);
        GlDirect.Clear(color: true);
        // Colour is blended as usual, coverage adds up: the layer holds colour times alpha, and alpha.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Ends the group begun last and lays it onto the picture under it; without an open group nothing.</summary>
    public void End(RenderTexture2D frame)
    {
        if (_skipped > 0)
        {
            _skipped--;
            return;
        }
        if (_open.Count == 0)
            return;
        var group = _open.Pop();
        Rlgl.DrawRenderBatchActive();
        var under = _open.Count > 0 ? _open.Peek().Layer : frame;
        int width = frame.Texture.Width, height = frame.Texture.Height;
        float radius = group.Material.Shader.Program == ShaderProgram.ScreenBlur ? Radius(group.Material) : 0;
        var area = Clamp(Grow(group.Bounds, radius + 1), width, height);
        if (area.Width > 0 && area.Height > 0)
        {
            var uv = new Rect(area.X / width, 1 - area.YMax / height, area.Width / width, area.Height / height);
            uint source = group.Layer.Texture.Id;
            if (radius > 0)
            {
                var across = _across.Fit(width, height);
                Rlgl.EnableFramebuffer(across.Id);
                Rlgl.Viewport(0, 0, width, height);
                Rlgl.ClearColor(0, 0, 0, 0);
                GlDirect.Clear(color: true);
                Raylib.BeginShaderMode(_blur);
                // Uniforms go to the bound program, and the batch binds it only when it draws.
                Rlgl.EnableShader(_blur.Id);
                GpuProgram.Set(_step, new Vector2(1f / width, 0));
                GpuProgram.Set(_radius, radius);
                ScreenDrawer.Replace(area, uv, source);
                Raylib.EndShaderMode();
                source = across.Texture.Id;
            }
            Rlgl.EnableFramebuffer(under.Id);
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            if (radius > 0)
            {
                Raylib.BeginShaderMode(_blur);
                Rlgl.EnableShader(_blur.Id);
                GpuProgram.Set(_step, new Vector2(0, 1f / height));
                GpuProgram.Set(_radius, radius);
            }
            ScreenDrawer.Quad(area, uv, Color.White, source);
            Rlgl.DrawRenderBatchActive();
            if (radius > 0)
                Raylib.EndShaderMode();
        }
        Rlgl.EnableFramebuffer(under.Id);
        Rlgl.Viewport(0, 0, width, height);
        if (_open.Count > 0)
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        else
            Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Ends every group still open (a frame whose list left some open), laying each onto the one under it.</summary>
    public void EndAll(RenderTexture2D frame)
    {
        _skipped = 0;
        while (_open.Count > 0)
            End(frame);
    }

    public void Dispose()
    {
        foreach (var layer in _layers)
            layer.Dispose();
        _across.Dispose();
        Raylib.UnloadShader(_blur);
    }

    static float Radius(Material material)
    {
        float radius = material.HasProperty(ShaderRegistry.BlurRadiusName) ? material.GetFloat(ShaderRegistry.BlurRadiusName) : ShaderRegistry.DefaultBlurRadius;
        return float.IsFinite(radius) ? Math.Clamp(radius, 0, MaxRadius) : 0;
    }

    static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // Whole pixels inside the frame, so each blurred pixel is drawn once.
    static Rect Clamp(Rect r, int width, int height)
    {
        float x0 = MathF.Max(0, MathF.Floor(r.X)), y0 = MathF.Max(0, MathF.Floor(r.Y));
        float x1 = MathF.Min(width, MathF.Ceiling(r.XMax)), y1 = MathF.Min(height, MathF.Ceiling(r.YMax));
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    readonly record struct Open(Material Material, Rect Bounds, RenderTexture2D Layer);
}
