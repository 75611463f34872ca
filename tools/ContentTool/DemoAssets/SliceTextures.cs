using Engine;
using Engine.Rendering;

namespace ContentTool.DemoAssets;

/// <summary>The pictures of the slicing games: the carving board's wood and the fruit's striped rind.</summary>
public static class SliceTextures
{
    /// <summary>Pale wood with grain running along u and a few darker rings.</summary>
    public static byte[] WoodPng()
    {
        var texture = new Texture2D(128, 128, "Wood");
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                double grain = Math.Sin(y * 0.35 + Math.Sin(x * 0.05) * 2.5) * 0.5 + 0.5;
                double ring = Math.Pow(Math.Sin(y * 0.09 + x * 0.01), 8);
                float shade = (float)(0.82 + 0.12 * grain - 0.2 * ring);
                texture.SetPixel(x, y, new Color(0.86f * shade, 0.66f * shade, 0.42f * shade));
            }
        return texture.EncodePng();
    }

    /// <summary>A melon's rind: dark green stripes from pole to pole (u around, v up) on a lighter green.</summary>
    public static byte[] RindPng()
    {
        var texture = new Texture2D(128, 64, "Rind");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 128; x++)
            {
                double stripe = Math.Sin(x / 128.0 * Math.PI * 2 * 10 + Math.Sin(y * 0.2) * 0.8);
                bool dark = stripe > 0.2;
                var colour = dark ? new Color(0.12f, 0.38f, 0.14f) : new Color(0.42f, 0.72f, 0.30f);
                texture.SetPixel(x, y, colour);
            }
        return texture.EncodePng();
    }
}
