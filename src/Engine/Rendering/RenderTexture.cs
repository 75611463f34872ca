namespace Engine.Rendering;

/// <summary>A texture that cameras draw into; its pixels live with the backend that draws.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Creates a render texture with a depth buffer of <paramref name="depthBits"/> bits (0, 16, 24 or 32).</summary>
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture") : base(name)
    {
        CheckSize(width, height);
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, $"render texture '{name}': depth must be 0, 16, 24 or 32 bits");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Filter = TextureFilter.Bilinear;
        Wrap = TextureWrap.Clamp;
    }

    /// <summary>Bits of the depth buffer; 0 means none.</summary>
    public int DepthBits { get; }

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
