using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;
using Raylib_cs;
using Shader = Raylib_cs.Shader;

namespace Engine.Desktop.PostProcessing;

/// <summary>
/// Draws a screen camera whose effects change the picture: into an off-screen picture of the frame's size
/// first, then that picture's viewport onto the frame through the effect program.
/// </summary>
internal sealed class EffectPass : IDisposable
{
    readonly Shader _shader;
    readonly int _tint;
    readonly int _adjust;
    readonly int _area;
    readonly PictureBuffer _picture = new("off-screen picture for camera effects");

    public EffectPass()
    {
        _shader = Raylib.LoadShaderFromMemory(EffectProgramSources.Vertex, EffectProgramSources.Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the picture-effect program did not compile or link; the log above has the driver's message");
        _tint = Raylib.GetShaderLocation(_shader, "u_tint");
        _adjust = Raylib.GetShaderLocation(_shader, "u_adjust");
        _area = Raylib.GetShaderLocation(_shader, "u_area");
    }

    /// <summary>The effect values for a screen camera, when it has enabled effects that change its picture.</summary>
    public static bool Applies(Camera camera, out EffectSettings settings)
    {
        settings = EffectSettings.Neutral;
        if (camera.TargetTexture is not null || camera.Entity.Get<CameraEffects>() is not { IsActiveAndEnabled: true } effects)
            return false;
        settings = effects.Evaluate();
        return settings.ChangesPicture;
    }

    /// <summary>Draws <paramref name="camera"/> with <paramref name="settings"/> into <paramref name="frame"/>, whose 2D projection is current.</summary>
    public void Draw(SceneDrawer scene, Camera camera, RenderTexture2D frame, in EffectSettings settings)
    {
        var rect = camera.PixelRect;
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        int width = frame.Texture.Width, height = frame.Texture.Height;
        var picture = _picture.Fit(width, height);
        var whole = new Rect(0, 0, width, height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(picture.Id);
        Rlgl.Viewport(0, 0, width, height);
        // The off-screen depth still holds the last camera's; only the colour of earlier cameras may show through.
        bool keepsColor = camera.ClearMode is CameraClear.DepthOnly or CameraClear.Nothing;
        GlDirect.Clear(color: !keepsColor);
        if (keepsColor)
            ScreenDrawer.Replace(whole, ScreenDrawList.FullUv, frame.Texture.Id);
        scene.Draw(camera, picture.Id);

        Rlgl.EnableFramebuffer(frame.Id);
        Rlgl.Viewport(0, 0, width, height);
        Raylib.BeginShaderMode(_shader);
        // Uniforms go to the bound program, and the batch binds it only when it draws.
        Rlgl.EnableShader(_shader.Id);
        var uv = new Rect(rect.X / width, rect.Y / height, rect.Width / width, rect.Height / height);
        var t = settings.Tint;
        GpuProgram.Set(_tint, new Vector3(t.R, t.G, t.B));
        GpuProgram.Set(_adjust, new Vector4(settings.Saturation, settings.Contrast, settings.VignetteIntensity, settings.VignetteSmoothness));
        GpuProgram.Set(_area, new Vector4(uv.X, uv.Y, uv.Width, uv.Height));
        // The screen rectangle has its origin at the top left; the viewport at the bottom left.
        ScreenDrawer.Replace(new Rect(rect.X, height - rect.YMax, rect.Width, rect.Height), uv, picture.Texture.Id);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        _picture.Dispose();
    }
}
