/*
 * Pins down how Texture2D stores pixels, converts them to and from PNG, counts changes and refuses
 * bad input. The tests share one small constant image, decoded into a new texture in one test and
 * loaded over an existing texture in another. The version number must rise when pixels are set or
 * an image is loaded, and hold still after a read or a refused load.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class Texture2DTest
{
    // A 2 x 2 PNG written by an independent encoder: top row red, green; bottom row blue, white at half alpha.
    static readonly byte[] TwoByTwo = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAE0lEQVR4nGP4z8DwHwyBNAg0AABJSQl4KKDbdwAAAABJRU5ErkJggg==");

    [Fact]
    public void A_png_decodes_with_row_0_at_the_bottom()
    {
        var texture = Texture2D.DecodePng(TwoByTwo, "tiles");
        Assert.Equal((2, 2, "tiles"), (texture.Width, texture.Height, texture.Name));
        // Blue is the first pixel of the image's bottom row, so finding it at (0, 0) shows that
        // the file's top-down rows were flipped.
        Assert.Equal(new Color(0, 0, 1), texture.GetPixel(0, 0));
        Assert.Equal(new Color(1, 1, 1, 128 / 255f), texture.GetPixel(1, 0));
        Assert.Equal(new Color(1, 0, 0), texture.GetPixel(0, 1));
        Assert.Equal(new Color(0, 1, 0), texture.GetPixel(1, 1));
    }

    [Fact]
    public void Encoding_then_decoding_keeps_every_pixel_exactly()
    {
        var texture = new Texture2D(5, 3);
        var rgba = new byte[5 * 3 * 4];
        // 37 is odd, so the pattern repeats only after 256 steps and the 60 bytes all differ. A
        // swapped channel, a moved row or colour lost under a low alpha would show.
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 37 % 256);
        texture.SetPixels(rgba);
        var back = Texture2D.DecodePng(texture.EncodePng());
        Assert.Equal(rgba, back.Pixels.ToArray());
    }

    [Fact]
    public void Every_pixel_change_counts_and_reading_does_not()
    {
        var texture = new Texture2D(4, 4);
        int v0 = texture.Version;
        texture.GetPixel(1, 1);
        Assert.Equal(v0, texture.Version);
        texture.SetPixel(1, 1, Color.Red);
        Assert.True(texture.Version > v0);
        int v1 = texture.Version;
        texture.SetPixels(new byte[4 * 4 * 4]);
        Assert.True(texture.Version > v1);
        int v2 = texture.Version;
        texture.LoadImage(TwoByTwo);
        Assert.True(texture.Version > v2);
        Assert.Equal(2, texture.Width);
    }

    [Fact]
    public void Bad_input_is_refused_and_leaves_the_texture_as_it_was()
    {
        var texture = new Texture2D(3, 3, "paint");
        texture.SetPixel(2, 2, Color.Green);
        int version = texture.Version;
        var e = Assert.Throws<InvalidDataException>(() => texture.LoadImage([1, 2, 3, 4]));
        Assert.Contains("paint", e.Message);
        // The painted pixel and the version are read after the failed load, so a load that cleared
        // or resized before decoding would be caught here.
        Assert.Equal((3, version, Color.Green), (texture.Width, texture.Version, texture.GetPixel(2, 2)));
        Assert.Contains("(3, 0)", Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(3, 0, Color.Red)).Message);
        // A 3 x 3 texture holds 3 * 3 * 4 = 36 bytes, so 5 cannot fill it.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }
}
