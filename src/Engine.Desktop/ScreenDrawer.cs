using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Text;
using Raylib_cs;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;

namespace Engine.Desktop;

/// <summary>
/// Draws the screen draw list through Raylib's 2D batch, whose projection puts the origin at the top left; groups of
/// commands go through <see cref="ScreenGroups"/>.
/// </summary>
internal sealed class ScreenDrawer : IDisposable
{
    readonly GpuResources _resources;
    readonly GlyphPageTextures _glyphPages;
    readonly ScreenGroups _groups = new();
    readonly List<TextQuad> _quads = new();
    readonly BatchProgram _picture;
    readonly int _gray;

    public ScreenDrawer(GpuResources resources, GlyphPageTextures glyphPages)
    {
        _resources = resources;
        _glyphPages = glyphPages;
        _picture = new BatchProgram("picture", ProgramSources.PictureFragment);
        _gray = _picture.Location("u_gray");
    }

    /// <summary>Draws <paramref name="commands"/> into <paramref name="frame"/>, which is bound with its 2D projection.</summary>
    public void Draw(IReadOnlyList<ScreenDrawCommand> commands, RenderTexture2D frame)
    {
        Rect? clip = null;
        // By index: an enumerator of the read-only list would be a fresh object every frame.
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind is ScreenDrawKind.BeginGroup or ScreenDrawKind.EndGroup)
            {
                // A group changes the target: the batch so far is drawn under its cut first, and later commands cut anew.
                if (clip is not null)
                    Raylib.EndScissorMode();
                clip = null;
                if (c.Kind == ScreenDrawKind.BeginGroup)
                    _groups.Begin(c, GroupBounds(commands, i), frame);
                else
                    _groups.End(frame);
                continue;
            }
            if (c.Clip != clip)
            {
                // The batch so far is drawn under the old cut before the new one applies.
                if (clip is not null)
                    Raylib.EndScissorMode();
                clip = c.Clip;
                if (clip is { } cut)
                    BeginClip(cut);
            }
            switch (c.Kind)
            {
                case ScreenDrawKind.Image when c.Material is { } material && material.Shader.Program == ShaderProgram.Picture:
                    Picture(c, material);
                    break;
                case ScreenDrawKind.Rectangle when c.Angle != 0:
                    Quad(c.Rect, ScreenDrawList.FullUv, c.Color, _resources.TextureId(null), c.Angle, c.Pivot);
                    break;
                case ScreenDrawKind.Rectangle:
                    Quad(c.Rect, ScreenDrawList.FullUv, c.Color, _resources.TextureId(null));
                    break;
                case ScreenDrawKind.Image when c.Angle != 0:
                    Quad(c.Rect, c.Uv, c.Color, _resources.TextureId(c.Texture), c.Angle, c.Pivot);
                    break;
                case ScreenDrawKind.SlicedImage:
                    Sliced(c);
                    break;
                case ScreenDrawKind.Image:
                    Quad(c.Rect, c.Uv, c.Color, _resources.TextureId(c.Texture));
                    break;
                default:
                    if (c.Layout is { } layout)
                        DrawText(layout, c.Position, c.Paint);
                    break;
            }
        }
        if (clip is not null)
            Raylib.EndScissorMode();
        _groups.EndAll(frame);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        _groups.Dispose();
        _picture.Dispose();
    }

    // The screen box of what the group begun at index start draws, up to its end (or the list's).
    static Rect GroupBounds(IReadOnlyList<ScreenDrawCommand> commands, int start)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int depth = 0;
        for (int i = start; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == ScreenDrawKind.BeginGroup)
            {
                depth++;
                continue;
            }
            if (c.Kind == ScreenDrawKind.EndGroup)
            {
                if (--depth == 0)
                    break;
                continue;
            }
            var box = Bounds(c);
            if (c.Clip is { } cut)
                box = new Rect(MathF.Max(box.X, cut.X), MathF.Max(box.Y, cut.Y), 0, 0) with
                {
                    Width = MathF.Max(0, MathF.Min(box.XMax, cut.XMax) - MathF.Max(box.X, cut.X)),
                    Height = MathF.Max(0, MathF.Min(box.YMax, cut.YMax) - MathF.Max(box.Y, cut.Y)),
                };
            if (box.Width <= 0 || box.Height <= 0)
                continue;
            x0 = MathF.Min(x0, box.X);
            y0 = MathF.Min(y0, box.Y);
            x1 = MathF.Max(x1, box.XMax);
            y1 = MathF.Max(y1, box.YMax);
        }
        return x1 < x0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static Rect Bounds(in ScreenDrawCommand c)
    {
        var r = c.Rect;
        if (c.Kind == ScreenDrawKind.Text && c.Layout is { } layout)
        {
            // Outlines and shadows reach past the glyphs' box.
            var b = layout.Bounds;
            float margin = 2 * (c.Paint.OutlineWidth + c.Paint.ShadowOffset.Length()) + 2;
            return new Rect(r.X + b.X - margin, r.Y + b.Y - margin, b.Width + 2 * margin, b.Height + 2 * margin);
        }
        if (c.Angle == 0)
            return r;
        float radians = c.Angle * (MathF.PI / 180f);
        var turn = Matrix3x2.CreateRotation(radians, c.Pivot);
        Vector2 a = Vector2.Transform(r.Min, turn), b2 = Vector2.Transform(new Vector2(r.XMax, r.Y), turn);
        Vector2 d = Vector2.Transform(r.Max, turn), e = Vector2.Transform(new Vector2(r.X, r.YMax), turn);
        var min = Vector2.Min(Vector2.Min(a, b2), Vector2.Min(d, e));
        var max = Vector2.Max(Vector2.Max(a, b2), Vector2.Max(d, e));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>An image through the picture program, grey while its material has the shader's grey keyword on.</summary>
    void Picture(in ScreenDrawCommand c, Material material)
    {
        _picture.Begin();
        GpuProgram.Set(_gray, material.Shader.IsGrayed(material) ? 1 : 0);
        if (c.Angle != 0)
            Quad(c.Rect, c.Uv, c.Color, _resources.TextureId(c.Texture), c.Angle, c.Pivot);
        else
            Quad(c.Rect, c.Uv, c.Color, _resources.TextureId(c.Texture));
        BatchProgram.End();
    }

    void Sliced(in ScreenDrawCommand c)
    {
        Span<(Rect Rect, Rect Uv)> pieces = stackalloc (Rect, Rect)[9];
        int count = c.GetSlices(pieces);
        uint texture = _resources.TextureId(c.Texture);
        for (int i = 0; i < count; i++)
        {
            if (c.Angle != 0)
            {
                // Each piece turns about its own corner's place on the turned whole.
                var offset = pieces[i].Rect.Min - c.Rect.Min;
                float radians = c.Angle * (MathF.PI / 180f);
                var turned = c.Pivot + Vector2.Transform(c.Rect.Min - c.Pivot + offset, Matrix3x2.CreateRotation(radians));
                Quad(pieces[i].Rect with { X = turned.X, Y = turned.Y }, pieces[i].Uv, c.Color, texture, c.Angle, turned);
            }
            else
            {
                Quad(pieces[i].Rect, pieces[i].Uv, c.Color, texture);
            }
        }
    }

    static void BeginClip(Rect cut)
    {
        int x = (int)MathF.Floor(cut.X), y = (int)MathF.Floor(cut.Y);
        int width = Math.Max(0, (int)MathF.Ceiling(cut.XMax) - x), height = Math.Max(0, (int)MathF.Ceiling(cut.YMax) - y);
        Raylib.BeginScissorMode(x, y, width, height);
    }

    /// <summary>A textured quad turned by <paramref name="angle"/> degrees (clockwise on screen) around <paramref name="pivot"/>.</summary>
    public static void Quad(Rect rect, Rect uv, Color tint, uint texture, float angle, Vector2 pivot)
    {
        float radians = angle * (MathF.PI / 180f);
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(SceneDrawer.Byte(tint.R), SceneDrawer.Byte(tint.G), SceneDrawer.Byte(tint.B), SceneDrawer.Byte(tint.A));
        Rlgl.Normal3f(0, 0, 1);
        Turned(rect.X, rect.Y, uv.X, uv.YMax);
        Turned(rect.X, rect.YMax, uv.X, uv.Y);
        Turned(rect.XMax, rect.YMax, uv.XMax, uv.Y);
        Turned(rect.XMax, rect.Y, uv.XMax, uv.YMax);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Turned(float x, float y, float u, float v)
        {
            float dx = x - pivot.X, dy = y - pivot.Y;
            Corner(pivot.X + dx * cos - dy * sin, pivot.Y + dx * sin + dy * cos, u, v);
        }
    }

    void DrawText(TextLayout layout, Vector2 position, in TextPaint paint)
    {
        _quads.Clear();
        layout.AppendQuads(position, paint, _quads);
        foreach (var q in _quads)
        {
            float size = q.Page.Size;
            var s = q.Source;
            // Atlas pages are uploaded top row first, so v grows downwards with the glyph's rows.
            var uv = new Rect(s.X / size, (s.Y + s.Height) / size, s.Width / size, -s.Height / size);
            Quad(q.Rect, uv, q.Color, _glyphPages.TextureId(q.Page));
        }
    }

    /// <summary>A textured quad; the top edge of the rectangle shows the texture at v = uv.YMax.</summary>
    public static void Quad(Rect rect, Rect uv, Color tint, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(SceneDrawer.Byte(tint.R), SceneDrawer.Byte(tint.G), SceneDrawer.Byte(tint.B), SceneDrawer.Byte(tint.A));
        Rlgl.Normal3f(0, 0, 1);
        // Raylib's corner order: top left, bottom left, bottom right, top right.
        Corner(rect.X, rect.Y, uv.X, uv.YMax);
        Corner(rect.X, rect.YMax, uv.X, uv.Y);
        Corner(rect.XMax, rect.YMax, uv.XMax, uv.Y);
        Corner(rect.XMax, rect.Y, uv.XMax, uv.YMax);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A textured quad that replaces the pixels under it, alpha included: a picture whose cleared background is
    /// transparent must not let what lies under it show through. Drawn at once, through the current program.
    /// </summary>
    public static void Replace(Rect rect, Rect uv, uint texture)
    {
        Rlgl.DisableColorBlend();
        Quad(rect, uv, Color.White, texture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(SceneDrawer.Byte(c.R), SceneDrawer.Byte(c.G), SceneDrawer.Byte(c.B), SceneDrawer.Byte(c.A));

    static void Corner(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }
}
