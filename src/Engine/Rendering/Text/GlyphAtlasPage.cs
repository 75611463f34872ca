namespace Engine.Rendering.Text;

/// <summary>
/// One fixed-size page of a glyph atlas: 8-bit coverage, rows from the top. Glyphs are only ever added, so
/// the page records the band of rows changed since the backend last uploaded it; the backend uploads that
/// band once per frame at most and calls <see cref="MarkUploaded"/>.
/// </summary>
public sealed class GlyphAtlasPage
{
    readonly byte[] _coverage;
    readonly List<Shelf> _shelves = new();
    int _dirtyTop = int.MaxValue, _dirtyBottom;
    int _nextShelfY;

    internal GlyphAtlasPage(int size, int index)
    {
        Size = size;
        Index = index;
        _coverage = new byte[size * size];
    }

    /// <summary>Width and height in pixels.</summary>
    public int Size { get; }

    /// <summary>Position of the page in its atlas, from 0.</summary>
    public int Index { get; }

    /// <summary>Coverage bytes, <see cref="Size"/> per row, the top row first.</summary>
    public ReadOnlySpan<byte> Coverage => _coverage;

    /// <summary>Grows with every glyph added.</summary>
    public int Version { get; private set; }

    /// <summary>True once its font is destroyed: the backend frees its copy.</summary>
    public bool IsReleased { get; internal set; }

    /// <summary>True when rows changed since the last <see cref="MarkUploaded"/>.</summary>
    public bool IsDirty => _dirtyBottom > _dirtyTop;

    /// <summary>The first changed row and the row after the last one (equal when nothing changed).</summary>
    public (int Top, int Bottom) DirtyRows => IsDirty ? (_dirtyTop, _dirtyBottom) : (0, 0);

    /// <summary>Called by the backend once it holds every row.</summary>
    public void MarkUploaded()
    {
        _dirtyTop = int.MaxValue;
        _dirtyBottom = 0;
    }

    /// <summary>Coverage at (x, y), y from the top.</summary>
    public byte CoverageAt(int x, int y)
    {
        if ((uint)x >= (uint)Size || (uint)y >= (uint)Size)
            throw new ArgumentOutOfRangeException(nameof(x), $"atlas page pixel ({x}, {y}) is outside {Size} x {Size}");
        return _coverage[y * Size + x];
    }

    /// <summary>Places a width × height image with a pixel of padding; false when the page has no room.</summary>
    internal bool TryPlace(int width, int height, ReadOnlySpan<byte> image, out AtlasRect placed)
    {
        int w = width + Padding, h = height + Padding;
        placed = default;
        if (w > Size || h > Size)
            return false;
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf much taller than the glyph would waste its height; such glyphs open a shelf of their own.
            if (s.Height >= h && h * 4 >= s.Height * 3 && s.X + w <= Size && (best < 0 || s.Height < _shelves[best].Height))
                best = i;
        }
        if (best < 0)
        {
            if (_nextShelfY + h > Size)
                return false;
            _shelves.Add(new Shelf(_nextShelfY, h, 0));
            _nextShelfY += h;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        placed = new AtlasRect(shelf.X + 1, shelf.Y + 1, width, height);
        _shelves[best] = shelf with { X = shelf.X + w };
        for (int y = 0; y < height; y++)
            image.Slice(y * width, width).CopyTo(_coverage.AsSpan((placed.Y + y) * Size + placed.X, width));
        _dirtyTop = Math.Min(_dirtyTop, placed.Y);
        _dirtyBottom = Math.Max(_dirtyBottom, placed.Y + height);
        Version++;
        return true;
    }

    /// <summary>Pixels of empty space on each side between glyphs, so filtering never reads a neighbour.</summary>
    const int Padding = 2;

    readonly record struct Shelf(int Y, int Height, int X);
}

/// <summary>A rectangle of pixels on an atlas page, y from the top.</summary>
public readonly record struct AtlasRect(int X, int Y, int Width, int Height);
