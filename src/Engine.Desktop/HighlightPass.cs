using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the outline and glow of each shown <see cref="OutlineHighlight"/> over a camera's picture: the covered
/// submeshes of the camera's list go white into a mask of the target's size (whole, ignoring what hides them),
/// then a pass over the viewport colours the pixels around the mask.
/// </summary>
internal sealed class HighlightPass : IDisposable
{
    const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    readonly GpuResources _resources;
    readonly GpuProgram _mask;
    readonly BatchProgram _composite;
    readonly int _texel, _outlineColor, _glowColor, _widths, _directions;
    readonly PictureBuffer _picture = new("highlight mask");

    public HighlightPass(GpuResources resources)
    {
        _resources = resources;
        _mask = new GpuProgram("highlight mask", ProgramSources.Vertex, ProgramSources.MaskFragment);
        try
        {
            _composite = new BatchProgram("highlight", ProgramSources.HighlightFragment);
        }
        catch
        {
            _mask.Dispose();
            throw;
        }
        _texel = _composite.Location("u_texel");
        _outlineColor = _composite.Location("u_outlineColor");
        _glowColor = _composite.Location("u_glowColor");
        _widths = _composite.Location("u_widths");
        _directions = _composite.Location("u_directions");
    }

    /// <summary>Draws every shown highlight of <paramref name="camera"/>'s world whose objects are in <paramref name="list"/>.</summary>
    public void Draw(Camera camera, uint framebuffer, CameraDrawList list, in Matrix4x4 viewProjection)
    {
        var highlights = camera.World.Rendering.Highlights;
        for (int i = 0; i < highlights.Count; i++)
        {
            var highlight = highlights[i];
            if (highlight.Highlighted && highlight.IsActiveAndEnabled)
                DrawOne(camera, framebuffer, list, viewProjection, highlight);
        }
    }

    void DrawOne(Camera camera, uint framebuffer, CameraDrawList list, in Matrix4x4 viewProjection, OutlineHighlight highlight)
    {
        var size = camera.TargetSize;
        var rect = camera.PixelRect;
        int width = (int)size.X, height = (int)size.Y;
        int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        var mask = _picture.Fit(width, height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(mask.Id);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.ClearColor(0, 0, 0, 0);
        GlDirect.Clear(color: true);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_mask.Id);
        GpuProgram.Set(_mask.ViewProjection, viewProjection);
        bool any = Mask(list.Opaque, highlight) | Mask(list.Transparent, highlight);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        if (!any)
        {
            Rlgl.EnableFramebuffer(framebuffer);
            return;
        }

        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableColorBlend();
        // Coverage adds up, so a glow over a transparent picture (a model on no background) keeps its strength.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthMask();
        // The batch's projection is the frame's; a unit square of its own covers this viewport whatever its size.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, 1, 1, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        _composite.Begin();
        GpuProgram.Set(_texel, new Vector2(1f / width, 1f / height));
        GpuProgram.Set(_outlineColor, highlight.OutlineColor.ToVector());
        GpuProgram.Set(_glowColor, highlight.GlowColor.ToVector());
        GpuProgram.Set(_widths, new Vector3(highlight.OutlineSize, highlight.GlowSize, highlight.Glow));
        GpuProgram.Set(_directions, highlight.GlowQuality == GlowQuality.Fastest ? 8 : 16);
        var uv = new Rect((float)x / width, (float)y / height, (float)w / width, (float)h / height);
        ScreenDrawer.Quad(new Rect(0, 0, 1, 1), uv, Color.White, mask.Texture.Id);
        BatchProgram.End();
        // One stack serves both modes; the 2D drawing's model-view is the identity, so only the projection is saved.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    bool Mask(List<DrawItem> items, OutlineHighlight highlight)
    {
        bool any = false;
        foreach (var item in items)
        {
            if (OutlineHighlight.Covering(item.Renderer.Entity) != highlight)
                continue;
            GpuProgram.Set(_mask.Model, item.Model);
            _resources.Mesh(item.Mesh).Draw(item.Submesh);
            any = true;
        }
        return any;
    }

    public void Dispose()
    {
        _mask.Dispose();
        _composite.Dispose();
        _picture.Dispose();
    }
}
