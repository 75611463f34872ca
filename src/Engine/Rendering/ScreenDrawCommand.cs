using System.Numerics;
using Engine.Rendering.Text;

namespace Engine.Rendering;

/// <summary>What a screen draw command draws.</summary>
public enum ScreenDrawKind
{
    /// <summary>A filled rectangle.</summary>
    Rectangle,

    /// <summary>A part of a texture stretched over a rectangle.</summary>
    Image,

    /// <summary>A line or lines of text.</summary>
    Text,

    /// <summary>A texture in nine slices over a rectangle: corners of a fixed size, stretched edges and middle.</summary>
    SlicedImage,

    /// <summary>Starts a group: what the commands up to the matching <see cref="EndGroup"/> draw goes through the group's <see cref="ScreenDrawCommand.Material"/>.</summary>
    BeginGroup,

    /// <summary>Ends the group begun last.</summary>
    EndGroup,
}

/// <summary>
/// One thing drawn over the 3D view, in screen pixels with the origin at the top left and y down. An image's
/// <see cref="Uv"/> is in texture coordinates (v up); the top of <see cref="Rect"/> shows the texture at v = Uv.YMax.
/// A text's <see cref="Rect"/> is the box it was laid out in (its measured size when drawn at a point);
/// <see cref="Layout"/> holds its glyphs in box coordinates and <see cref="Paint"/> its colours. A rectangle or image
/// with an <see cref="Angle"/> is turned by that many degrees (clockwise on screen) around <see cref="Pivot"/>;
/// a command with a <see cref="Clip"/> shows only what falls inside that screen rectangle. A sliced image's
/// <see cref="Slice"/> holds the corners' sizes on screen (left, top, right, bottom) and <see cref="SliceUv"/> the
/// same borders as fractions of the texture; <see cref="GetSlices"/> gives its nine pieces. A group's start carries
/// the <see cref="Material"/> its commands are shown through; an image with a <see cref="Material"/> whose shader runs
/// <see cref="ShaderProgram.Picture"/> is drawn through that program.
/// </summary>
public readonly record struct ScreenDrawCommand(
    ScreenDrawKind Kind,
    Rect Rect,
    Color Color,
    Texture? Texture = null,
    Rect Uv = default,
    string? Text = null,
    float FontSize = 0,
    Font? Font = null,
    float Angle = 0,
    Vector2 Pivot = default,
    Rect? Clip = null,
    TextLayout? Layout = null,
    TextPaint Paint = default,
    Vector4 Slice = default,
    Vector4 SliceUv = default,
    Material? Material = null)
{
    /// <summary>The text's top left corner.</summary>
    public Vector2 Position => Rect.Min;

    /// <summary>
    /// The nine pieces of a sliced image (screen rectangle and texture coordinates each), row by row from the top
    /// left, into <paramref name="pieces"/> (at least nine long); returns how many have an area (empty ones are left out).
    /// </summary>
    public int GetSlices(Span<(Rect Rect, Rect Uv)> pieces)
    {
        float x0 = Rect.X, x1 = Rect.X + Slice.X, x2 = Rect.XMax - Slice.Z, x3 = Rect.XMax;
        float y0 = Rect.Y, y1 = Rect.Y + Slice.Y, y2 = Rect.YMax - Slice.W, y3 = Rect.YMax;
        // u runs left to right; v runs bottom to top, so the top row of the texture is v = 1.
        float u0 = 0, u1 = SliceUv.X, u2 = 1 - SliceUv.Z, u3 = 1;
        float v0 = 1, v1 = 1 - SliceUv.Y, v2 = SliceUv.W, v3 = 0;
        int n = 0;
        Add(ref n, pieces, x0, x1, y0, y1, u0, u1, v0, v1);
        Add(ref n, pieces, x1, x2, y0, y1, u1, u2, v0, v1);
        Add(ref n, pieces, x2, x3, y0, y1, u2, u3, v0, v1);
        Add(ref n, pieces, x0, x1, y1, y2, u0, u1, v1, v2);
        Add(ref n, pieces, x1, x2, y1, y2, u1, u2, v1, v2);
        Add(ref n, pieces, x2, x3, y1, y2, u2, u3, v1, v2);
        Add(ref n, pieces, x0, x1, y2, y3, u0, u1, v2, v3);
        Add(ref n, pieces, x1, x2, y2, y3, u1, u2, v2, v3);
        Add(ref n, pieces, x2, x3, y2, y3, u2, u3, v2, v3);
        return n;

        static void Add(ref int n, Span<(Rect, Rect)> pieces, float xa, float xb, float ya, float yb, float ua, float ub, float va, float vb)
        {
            if (xb - xa <= 0 || yb - ya <= 0)
                return;
            pieces[n++] = (new Rect(xa, ya, xb - xa, yb - ya), new Rect(ua, vb, ub - ua, va - vb));
        }
    }
}
