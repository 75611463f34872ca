namespace Engine.Rendering.Text;

/// <summary>
/// Pages of glyph images of one font, filled as glyphs are first needed; when every page is full a new page
/// of the same size is added, so a large font never bakes more than what was drawn.
/// </summary>
public sealed class GlyphAtlas
{
    readonly List<GlyphAtlasPage> _pages = new();

    /// <summary>An empty atlas whose pages are <paramref name="pageSize"/> pixels square.</summary>
    public GlyphAtlas(int pageSize = DefaultPageSize)
    {
        if (pageSize < 64 || pageSize > 4096)
            throw new ArgumentOutOfRangeException(nameof(pageSize), pageSize, "an atlas page is 64 to 4096 pixels square");
        PageSize = pageSize;
    }

    /// <summary>Page size of the atlases that fonts make.</summary>
    public const int DefaultPageSize = 1024;

    /// <summary>Width and height of every page.</summary>
    public int PageSize { get; }

    /// <summary>The pages so far, in the order they were added.</summary>
    public IReadOnlyList<GlyphAtlasPage> Pages => _pages;

    /// <summary>Places an image (one byte per pixel, rows from the top) on the first page with room, adding a page when none has.</summary>
    public (GlyphAtlasPage Page, AtlasRect Rect) Add(int width, int height, ReadOnlySpan<byte> image)
    {
        if (width < 1 || height < 1 || image.Length < width * height)
            throw new ArgumentException($"a glyph image of {width} x {height} needs that many bytes, got {image.Length}", nameof(image));
        // Only the last page can have room worth looking for: earlier ones were full for a glyph before.
        if (_pages.Count > 0 && _pages[^1].TryPlace(width, height, image, out var rect))
            return (_pages[^1], rect);
        var page = new GlyphAtlasPage(PageSize, _pages.Count);
        if (!page.TryPlace(width, height, image, out rect))
            throw new ArgumentException($"a glyph image of {width} x {height} is larger than an atlas page of {PageSize}", nameof(width));
        _pages.Add(page);
        return (page, rect);
    }

    /// <summary>Marks every page released, for the backend to free.</summary>
    internal void Release()
    {
        foreach (var page in _pages)
            page.IsReleased = true;
    }
}
