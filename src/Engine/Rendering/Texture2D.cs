using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>
/// A texture whose RGBA pixels (8 bits per channel) live in memory, row 0 at the bottom. Every change of its
/// pixels counts in <see cref="Texture.Version"/>, so a texture painted at run time is uploaded again.
/// </summary>
public sealed class Texture2D : Texture
{
    byte[] _pixels;
    // The pixels changed since the area was last taken: an empty width means none.
    int _areaX, _areaY, _areaWidth, _areaHeight;

    /// <summary>Creates a texture of transparent black pixels.</summary>
    public Texture2D(int width, int height, string name = "Texture") : base(name)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Decodes an image file (PNG, and the other formats the decoder knows) into a new texture.</summary>
    public static Texture2D DecodePng(byte[] encoded, string name = "Texture")
    {
        var texture = new Texture2D(1, 1, name);
        texture.LoadImage(encoded);
        return texture;
    }

    /// <summary>The pixels, four bytes (r, g, b, a) each, row by row from the bottom.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Replaces size and pixels with a decoded image file; on failure the texture is unchanged.</summary>
    public void LoadImage(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"texture '{Name}': cannot decode {encoded.Length} bytes as an image: {e.Message}", e);
        }
        CheckSize(image.Width, image.Height);
        // Image files store the top row first; the texture keeps the bottom row first.
        int stride = image.Width * 4;
        var pixels = new byte[image.Data.Length];
        for (int y = 0; y < image.Height; y++)
            Array.Copy(image.Data, (image.Height - 1 - y) * stride, pixels, y * stride, stride);
        Width = image.Width;
        Height = image.Height;
        _pixels = pixels;
        ChangedAll();
    }

    /// <summary>Encodes the pixels as a PNG file (top row first, as image files store it).</summary>
    public byte[] EncodePng()
    {
        int stride = Width * 4;
        var topFirst = new byte[_pixels.Length];
        for (int y = 0; y < Height; y++)
            Array.Copy(_pixels, (Height - 1 - y) * stride, topFirst, y * stride, stride);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(topFirst, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>The pixel at (x, y), y counted from the bottom.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Sets the pixel at (x, y), y counted from the bottom; channels are clamped to 0..1.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
        ChangedArea(x, y, 1, 1);
    }

    /// <summary>Replaces every pixel: width × height × 4 bytes, row by row from the bottom.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"texture '{Name}' of {Width} x {Height} needs {_pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_pixels);
        ChangedAll();
    }

    /// <summary>Changes the size; every pixel becomes transparent black.</summary>
    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        ChangedAll();
    }

    /// <summary>
    /// The pixels to change in place, for a writer that changes only those inside the rectangle (x, y, width,
    /// height; y from the bottom), which is counted as changed. The span is valid until the size changes.
    /// </summary>
    public Span<byte> EditPixels(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"texture '{Name}': the area ({x}, {y}) {width} x {height} is not inside {Width} x {Height}");
        ChangedArea(x, y, width, height);
        return _pixels;
    }

    /// <summary>
    /// The rectangle holding every pixel changed since the last call (y from the bottom), then forgets it; false
    /// when nothing changed. A backend uploads just that part of a texture painted at run time.
    /// </summary>
    public bool TakeChangedArea(out int x, out int y, out int width, out int height)
    {
        (x, y, width, height) = (_areaX, _areaY, _areaWidth, _areaHeight);
        _areaWidth = _areaHeight = 0;
        return width > 0 && height > 0;
    }

    /// <summary>An independent texture with the same pixels and sampling.</summary>
    public Texture2D Copy(string? name = null)
    {
        var copy = new Texture2D(Width, Height, name ?? Name) { Filter = Filter, Wrap = Wrap };
        _pixels.CopyTo(copy._pixels, 0);
        return copy;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"texture '{Name}': pixel ({x}, {y}) is outside {Width} x {Height}");
        return (y * Width + x) * 4;
    }

    void ChangedAll() => ChangedArea(0, 0, Width, Height, replace: true);

    void ChangedArea(int x, int y, int width, int height, bool replace = false)
    {
        Changed();
        if (width == 0 || height == 0)
            return;
        if (replace || _areaWidth == 0)
        {
            (_areaX, _areaY, _areaWidth, _areaHeight) = (x, y, width, height);
            return;
        }
        int right = Math.Max(_areaX + _areaWidth, x + width), top = Math.Max(_areaY + _areaHeight, y + height);
        _areaX = Math.Min(_areaX, x);
        _areaY = Math.Min(_areaY, y);
        _areaWidth = right - _areaX;
        _areaHeight = top - _areaY;
    }

    static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
