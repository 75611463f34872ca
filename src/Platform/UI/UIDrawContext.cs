using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Platform.UI;

/// <summary>
/// What an element draws with during the stage's draw pass: the screen draw list, the element's transform to the
/// screen and its alpha. Pieces are given in the element's own space and turned into screen rectangles here.
/// </summary>
internal sealed class UIDrawContext
{
    Matrix3x2 _matrix;
    Vector2 _scale;
    float _angle;
    float _alpha;

    public UIDrawContext(ScreenDrawList screen) => Screen = screen;

    public ScreenDrawList Screen { get; }

    /// <summary>Screen pixels per design unit of the whole stage.</summary>
    public float StageScale { get; set; } = 1;

    /// <summary>Commands the pass added.</summary>
    public int Commands { get; private set; }

    /// <summary>Sets the element being drawn.</summary>
    public void Begin(UIElement element)
    {
        _matrix = element.ScreenMatrix;
        if (_matrix.M12 == 0 && _matrix.M21 == 0 && _matrix.M11 > 0 && _matrix.M22 > 0)
        {
            // Neither turned nor mirrored: the common case needs no square roots or angles.
            _scale = new Vector2(_matrix.M11, _matrix.M22);
            _angle = 0;
        }
        else
        {
            _scale = new Vector2(new Vector2(_matrix.M11, _matrix.M12).Length(), new Vector2(_matrix.M21, _matrix.M22).Length());
            _angle = MathF.Atan2(_matrix.M12, _matrix.M11) * (180f / MathF.PI);
        }
        _alpha = element.DrawAlpha;
    }

    /// <summary>The screen size of one unit of the element along x and y.</summary>
    public Vector2 ElementScale => _scale;

    /// <summary>Fills a rectangle of the element's space (a null texture) or draws the uv part of a texture over it.</summary>
    public void Piece(Texture? texture, Rect local, Rect uv, Color tint)
    {
        if (local.Width <= 0 || local.Height <= 0)
            return;
        tint = tint with { A = tint.A * _alpha };
        if (tint.A <= 0)
            return;
        var corner = Vector2.Transform(local.Min, _matrix);
        var rect = new Rect(corner.X, corner.Y, local.Width * _scale.X, local.Height * _scale.Y);
        Screen.DrawImage(texture, rect, uv, tint, _angle, corner);
        Commands++;
    }

    /// <summary>Draws an image over a rectangle of the element's space, in nine slices when it has borders.</summary>
    public void Image(UIImageItem image, Rect local, Color tint)
    {
        if (!image.IsSliced)
        {
            Piece(image.Texture, local, ScreenDrawList.FullUv, tint);
            return;
        }
        float w = image.Texture.Width, h = image.Texture.Height;
        var b = image.Border;
        // Corners keep their pixel size unless the box is too small for both, then they shrink together.
        float fitX = b.X + b.Z > local.Width ? local.Width / (b.X + b.Z) : 1;
        float fitY = b.Y + b.W > local.Height ? local.Height / (b.Y + b.W) : 1;
        float l = b.X * fitX, r = b.Z * fitX, t = b.Y * fitY, bo = b.W * fitY;
        float x0 = local.X, x1 = local.X + l, x2 = local.XMax - r, x3 = local.XMax;
        float y0 = local.Y, y1 = local.Y + t, y2 = local.YMax - bo, y3 = local.YMax;
        // Texture u runs left to right; v runs bottom to top, so the top row of the image is v = 1.
        float u0 = 0, u1 = b.X / w, u2 = 1 - b.Z / w, u3 = 1;
        float v0 = 1, v1 = 1 - b.Y / h, v2 = b.W / h, v3 = 0;
        Slice(x0, x1, y0, y1, u0, u1, v0, v1);
        Slice(x1, x2, y0, y1, u1, u2, v0, v1);
        Slice(x2, x3, y0, y1, u2, u3, v0, v1);
        Slice(x0, x1, y1, y2, u0, u1, v1, v2);
        Slice(x1, x2, y1, y2, u1, u2, v1, v2);
        Slice(x2, x3, y1, y2, u2, u3, v1, v2);
        Slice(x0, x1, y2, y3, u0, u1, v2, v3);
        Slice(x1, x2, y2, y3, u1, u2, v2, v3);
        Slice(x2, x3, y2, y3, u2, u3, v2, v3);

        void Slice(float xa, float xb, float ya, float yb, float ua, float ub, float va, float vb) =>
            Piece(image.Texture, new Rect(xa, ya, xb - xa, yb - ya), new Rect(ua, vb, ub - ua, va - vb), tint);
    }

    /// <summary>Draws a text laid out in screen pixels with the top left of its box at the element's origin.</summary>
    public void Text(TextLayout layout, TextPaint paint)
    {
        if (paint.Color.A * _alpha <= 0 || layout.Text.Length == 0)
            return;
        paint = paint with
        {
            Color = paint.Color with { A = paint.Color.A * _alpha },
            OutlineColor = paint.OutlineColor with { A = paint.OutlineColor.A * _alpha },
            ShadowColor = paint.ShadowColor with { A = paint.ShadowColor.A * _alpha },
        };
        Screen.DrawText(layout, Vector2.Transform(Vector2.Zero, _matrix), paint);
        Commands++;
    }

    /// <summary>Cuts later commands to a screen rectangle (null for none).</summary>
    public void SetClip(Rect? clip) => Screen.Clip = clip;
}
