namespace Engine.Rendering;

/// <summary>How many bits a render texture keeps per colour channel.</summary>
public enum RenderTextureColor
{
    /// <summary>8 bits per channel (32 bits a pixel).</summary>
    Rgba32,

    /// <summary>16 bits per channel (64 bits a pixel); a backend without such a format uses its nearest.</summary>
    Rgba64,
}

/// <summary>A texture that cameras draw into; its pixels live with the backend that draws.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Creates a render texture with a depth buffer of <paramref name="depthBits"/> bits (0, 16, 24 or 32).</summary>
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture", RenderTextureColor color = RenderTextureColor.Rgba32) : base(name)
    {
        CheckSize(width, height);
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, $"render texture '{name}': depth must be 0, 16, 24 or 32 bits");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        ColorFormat = Enum.IsDefined(color) ? color : throw new ArgumentOutOfRangeException(nameof(color), color, $"render texture '{name}': unknown colour format");
        Filter = TextureFilter.Bilinear;
        Wrap = TextureWrap.Clamp;
    }

    /// <summary>Bits of the depth buffer; 0 means none.</summary>
    public int DepthBits { get; }

    /// <summary>Bits kept per colour channel.</summary>
    public RenderTextureColor ColorFormat { get; }

    /// <summary>Changes the size; the picture is lost.</summary>
    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        Changed();
    }
}
