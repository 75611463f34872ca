using Engine;
using Engine.Rendering;

namespace ContentTool.DemoAssets;

/// <summary>
/// The demo's UI images: rounded panels and buttons drawn for nine slices (corners of <see cref="Corner"/> pixels that
/// keep their size), with a lighter rim and a soft vertical shade. Each is a PNG of the same bytes on every run.
/// </summary>
public static class UIArt
{
    /// <summary>The folder of the shared UI package's images.</summary>
    public const string Folder = "Assets/Libraries/UI/Common/";

    /// <summary>The nine-slice border of the panels and buttons, in pixels.</summary>
    public const int Corner = 16;

    /// <summary>The images by file name, with the colours they are drawn in.</summary>
    public static IReadOnlyList<(string Address, byte[] Png)> Images() =>
    [
        (Folder + "panel.png", Rounded(48, 48, 14, Hex("#1E2A44"), Hex("#4FA8E0"), 2)),
        (Folder + "button_up.png", Rounded(48, 48, 14, Hex("#2F6FD0"), Hex("#9AD0FF"), 2)),
        (Folder + "button_over.png", Rounded(48, 48, 14, Hex("#3F86EA"), Hex("#CFE8FF"), 2)),
        (Folder + "button_down.png", Rounded(48, 48, 14, Hex("#1F4F9A"), Hex("#9AD0FF"), 2)),
        (Folder + "button_disabled.png", Rounded(48, 48, 14, Hex("#4A4F5A"), Hex("#7A808C"), 2)),
        (Folder + "row.png", Rounded(32, 32, 8, Hex("#26324E"), Hex("#3A4A70"), 1)),
        (Folder + "bar_track.png", Rounded(16, 16, 6, Hex("#0B1020"), Hex("#2A3550"), 1)),
        (Folder + "bar_fill.png", Rounded(16, 16, 6, Hex("#6CD89A"), Hex("#C8F4D8"), 1)),
    ];

    /// <summary>A rounded rectangle filling the image: <paramref name="fill"/> shaded top to bottom, a rim of <paramref name="rim"/>.</summary>
    public static byte[] Rounded(int width, int height, float radius, Color fill, Color rim, float rimWidth)
    {
        var texture = new Texture2D(width, height, "ui art");
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Distance from the pixel centre to the rounded rectangle's edge, negative inside.
                float px = x + 0.5f, py = y + 0.5f;
                float qx = MathF.Max(MathF.Abs(px - width / 2f) - (width / 2f - radius), 0);
                float qy = MathF.Max(MathF.Abs(py - height / 2f) - (height / 2f - radius), 0);
                float inner = MathF.Min(MathF.Max(MathF.Abs(px - width / 2f) - (width / 2f - radius), MathF.Abs(py - height / 2f) - (height / 2f - radius)), 0);
                float distance = MathF.Sqrt(qx * qx + qy * qy) + inner - radius;
                float coverage = Math.Clamp(0.5f - distance, 0, 1);
                if (coverage <= 0)
                    continue;
                // Row 0 is the bottom: the top is a little lighter than the bottom.
                float shade = 0.85f + 0.25f * y / (height - 1);
                var body = new Color(Math.Min(fill.R * shade, 1), Math.Min(fill.G * shade, 1), Math.Min(fill.B * shade, 1));
                float rimShare = Math.Clamp(distance + rimWidth + 0.5f, 0, 1);
                var colour = Color.Lerp(body, rim, rimShare);
                texture.SetPixel(x, y, colour with { A = coverage });
            }
        }
        return texture.EncodePng();
    }

    static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);
}
