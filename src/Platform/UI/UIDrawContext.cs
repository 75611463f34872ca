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
    public void Piece(Texture? texture, Rect local, Rect uv, Color tint, Material? material = null)
    {
        if (local.Width <= 0 || local.Height <= 0)
            return;
        tint = tint with { A = tint.A * _alpha };
        if (tint.A <= 0)
            return;
        var corner = Vector2.Transform(local.Min, _matrix);
        var rect = new Rect(corner.X, corner.Y, local.Width * _scale.X, local.Height * _scale.Y);
        Screen.DrawImage(texture, rect, uv, tint, _angle, corner, material);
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
        if (local.Width <= 0 || local.Height <= 0)
            return;
        tint = tint with { A = tint.A * _alpha };
        if (tint.A <= 0)
            return;
        float w = image.Texture.Width, h = image.Texture.Height;
        var b = image.Border;
        // Corners keep their pixel size (times the element's scale) unless the box is too small for both, then they shrink together.
        float fitX = b.X + b.Z > local.Width ? local.Width / (b.X + b.Z) : 1;
        float fitY = b.Y + b.W > local.Height ? local.Height / (b.Y + b.W) : 1;
        var border = new Vector4(b.X * fitX * _scale.X, b.Y * fitY * _scale.Y, b.Z * fitX * _scale.X, b.W * fitY * _scale.Y);
        var corner = Vector2.Transform(local.Min, _matrix);
        var rect = new Rect(corner.X, corner.Y, local.Width * _scale.X, local.Height * _scale.Y);
        // The whole image is one command; the backend cuts it into its nine pieces.
        Screen.DrawSlicedImage(image.Texture, rect, border, new Vector4(b.X / w, b.Y / h, b.Z / w, b.W / h), tint, _angle, corner);
        Commands++;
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
