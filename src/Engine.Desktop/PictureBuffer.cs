using Raylib_cs;

namespace Engine.Desktop;

/// <summary>An off-screen picture with a depth buffer, made on first use and remade when the size it must have changes.</summary>
internal sealed class PictureBuffer : IDisposable
{
    readonly string _purpose;
    RenderTexture2D _target;

    /// <summary>A buffer that names <paramref name="purpose"/> when it cannot be made.</summary>
    public PictureBuffer(string purpose) => _purpose = purpose;

    /// <summary>True once a picture has been made.</summary>
    public bool Exists { get; private set; }

    /// <summary>The framebuffer and its colour texture; valid while <see cref="Exists"/>.</summary>
    public RenderTexture2D Target => _target;

    /// <summary>Makes sure the picture is <paramref name="width"/> × <paramref name="height"/>; the old pixels are lost when the size changes.</summary>
    public RenderTexture2D Fit(int width, int height)
    {
        if (Exists && _target.Texture.Width == width && _target.Texture.Height == height)
            return _target;
        Dispose();
        _target = Raylib.LoadRenderTexture(width, height);
        Exists = _target.Id != 0;
        if (!Exists)
            throw new InvalidOperationException($"cannot make the {width} x {height} {_purpose}");
        return _target;
    }

    public void Dispose()
    {
        if (Exists)
            Raylib.UnloadRenderTexture(_target);
        Exists = false;
    }
}
