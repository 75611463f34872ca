namespace Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    /// <summary>The nearest pixel.</summary>
    Point,

    /// <summary>Blend of the four nearest pixels.</summary>
    Bilinear,
}

/// <summary>How texture coordinates outside 0 to 1 are treated.</summary>
public enum TextureWrap
{
    /// <summary>Coordinates wrap around, so the texture tiles.</summary>
    Repeat,
    /// <summary>Coordinates are held at the edge, so the edge pixels stretch.</summary>
    Clamp,
}

/// <summary>
/// An image a material or the screen draw list can sample. Row 0 is the bottom of the image, where the
/// texture coordinate v is 0. <see cref="Version"/> grows with every change a backend must upload.
/// </summary>
public abstract class Texture : EngineObject
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSize = 16384;

    TextureFilter _filter = TextureFilter.Bilinear;
    TextureWrap _wrap = TextureWrap.Repeat;

    /// <summary>Display name; not unique.</summary>
    public override string Name { get; set; }

    private protected Texture(string name)
    {
        Name = name;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private protected set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private protected set; }

    /// <summary>Grows with every change of size, pixels or sampling.</summary>
    public int Version { get; private set; }

    /// <summary>How the texture is sampled between pixels.</summary>
    public TextureFilter Filter
    {
        get => _filter;
        set
        {
            _filter = value;
            Changed();
        }
    }

    /// <summary>How coordinates outside 0 to 1 are treated.</summary>
    public TextureWrap Wrap
    {
        get => _wrap;
        set
        {
            _wrap = value;
            Changed();
        }
    }

    private protected void Changed() => Version++;

    private protected override void DestroyCore() => MarkDestroyed();

    private protected void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture '{Name}': size {width} x {height} must be 1 to {MaxSize} on each side");
    }
}
