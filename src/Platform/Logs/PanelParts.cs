using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.UI;

namespace Platform.Logs;

/// <summary>The plain pieces the developer windows are made of: filled boxes, labels and flat buttons.</summary>
public static class PanelParts
{
    static UIImageItem? s_white;

    /// <summary>A white image that takes the colour of the element's tint.</summary>
    public static UIImageItem White => s_white ??= new UIImageItem("white", BuiltinResources.WhiteTexture);

    /// <summary>A box filled with one colour that lets the pointer through.</summary>
    public static UIImage Fill(string name, Color color, float x, float y, float width, float height) =>
        new(name) { Image = White, Tint = color, Touchable = false, Position = new Vector2(x, y), Size = new Vector2(width, height) };

    /// <summary>One line of text in a box.</summary>
    public static UIText Label(string name, string text, float x, float y, float width, float height, float size = 15) =>
        new(name) { Text = text, FontSize = size, Position = new Vector2(x, y), Size = new Vector2(width, height), VerticalAlign = UITextVerticalAlign.Middle };

    /// <summary>An image of one colour (made once per colour), for looks whose tint must stay white so titles keep theirs.</summary>
    public static UIImageItem Solid(Color color)
    {
        lock (s_solids)
        {
            if (!s_solids.TryGetValue(color, out var item))
            {
                var texture = new Texture2D(1, 1);
                texture.SetPixel(0, 0, color);
                s_solids[color] = item = new UIImageItem("solid", texture);
            }
            return item;
        }
    }

    static readonly Dictionary<Color, UIImageItem> s_solids = new();

    /// <summary>A flat button: a box of <paramref name="color"/> (lighter under the pointer) with a centred title.</summary>
    public static UIButton Button(string name, string title, float x, float y, float width, float height, Color color, Action onClick)
    {
        var button = new UIButton(name)
        {
            Position = new Vector2(x, y), Size = new Vector2(width, height), UpImage = Solid(color),
            OverImage = Solid(Lighter(color)), DownImage = Solid(Lighter(Lighter(color)))
        };
        button.Title = title;
        button.TitleText.FontSize = 14;
        button.Clicked += _ => onClick();
        return button;
    }

    /// <summary>Sets a flat button's colour (its looks under the pointer follow).</summary>
    public static void Recolor(UIButton button, Color color)
    {
        button.UpImage = Solid(color);
        button.OverImage = Solid(Lighter(color));
        button.DownImage = Solid(Lighter(Lighter(color)));
    }

    static Color Lighter(Color c) => new(MathF.Min(1, c.R + 0.08f), MathF.Min(1, c.G + 0.08f), MathF.Min(1, c.B + 0.08f), c.A);
}
