using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Text;
using Raylib_cs;
using Color = Engine.Color;

namespace Engine.Desktop;

/// <summary>Draws the screen draw list through Raylib's 2D batch, whose projection puts the origin at the top left.</summary>
internal sealed class ScreenDrawer
{
    readonly GpuResources _resources;
    readonly GlyphPageTextures _glyphPages;
    readonly List<TextQuad> _quads = new();

    public ScreenDrawer(GpuResources resources, GlyphPageTextures glyphPages)
    {
        _resources = resources;
        _glyphPages = glyphPages;
    }

    public void Draw(IReadOnlyList<ScreenDrawCommand> commands)
    {
        Rect? clip = null;
        // By index: an enumerator of the read-only list would be a fresh object every frame.
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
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
        Rlgl.DrawRenderBatchActive();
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
