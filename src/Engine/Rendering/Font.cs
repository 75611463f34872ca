using System.Numerics;
using Engine.Rendering.Text;

namespace Engine.Rendering;

/// <summary>
/// A font for screen text: one or more faces of TrueType or OpenType files, looked up in order for each
/// character, then in <see cref="Fallback"/>; a character found nowhere draws as a box. Glyphs are rasterised
/// the first time a character is needed at a pixel size and kept in the font's <see cref="Atlas"/>. Layout and
/// measurement run here, so headless measurement is what the window draws. Main thread only.
/// </summary>
[ScriptVisible]
public sealed class Font : EngineObject
{
    readonly Dictionary<long, Glyph> _glyphs = new();
    readonly Dictionary<int, FaceMetrics> _metrics = new();
    readonly HashSet<int> _notInFaces = new();
    FontFace[] _faces;
    bool _ownsFaces;
    Font? _fallback;
    byte[] _scratch = new byte[64 * 64];
    TextLayout? _measuring;
    readonly TextStyle _measureStyle = new();

    /// <summary>A font with no faces of its own: it draws through <see cref="Fallback"/>, or boxes without one.</summary>
    public Font(string name) : this(name, Array.Empty<FontFace>(), ownsFaces: false)
    {
    }

    /// <summary>Display name; not unique.</summary>
    public override string Name { get; set; }

    /// <summary>A font of <paramref name="faces"/>, looked up in order; disposes them when destroyed if it owns them.</summary>
    [ScriptHidden]
    public Font(string name, IReadOnlyList<FontFace> faces, bool ownsFaces = true)
    {
        Name = name;
        ArgumentNullException.ThrowIfNull(faces);
        _faces = faces.ToArray();
        _ownsFaces = ownsFaces;
        Atlas = new GlyphAtlas();
    }

    /// <summary>A font of the first face of the file at <paramref name="path"/>, falling back to the default font.</summary>
    [ScriptHidden]
    public static Font FromFile(string path) =>
        new(Path.GetFileNameWithoutExtension(path), [FontFace.FromFile(path)]) { Fallback = BuiltinResources.DefaultFont };

    /// <summary>The font of text that names none: the machine's font with Chinese characters.</summary>
    public static Font Default => BuiltinResources.DefaultFont;

    /// <summary>The faces looked up first, in order.</summary>
    [ScriptHidden]
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Where characters that none of the faces has are looked up; a chain that leads back here is refused.</summary>
    public Font? Fallback
    {
        get => _fallback;
        set
        {
            for (var f = value; f is not null; f = f._fallback)
                if (ReferenceEquals(f, this))
                    throw new ArgumentException($"font '{Name}' cannot fall back to '{value!.Name}': the chain would lead back to itself", nameof(value));
            _fallback = value;
            _notInFaces.Clear();
            Version++;
        }
    }

    /// <summary>The pages of the glyphs this font has rasterised.</summary>
    [ScriptHidden]
    public GlyphAtlas Atlas { get; private set; }

    /// <summary>Grows when the faces or the fallback change, so layouts made before know to lay out again.</summary>
    public int Version { get; private set; }

    /// <summary>Sum of the versions along the fallback chain: changes whenever any font a layout may draw from changes.</summary>
    internal int ChainVersion
    {
        get
        {
            int sum = 0;
            for (var f = this; f is not null; f = f._fallback)
                sum += f.Version;
            return sum;
        }
    }

    /// <summary>The family names of the faces, then of the fallback's, for messages.</summary>
    public string Describe() =>
        string.Join(", ", _faces.Select(f => f.FamilyName)) is { Length: > 0 } own
            ? _fallback is null ? own : $"{own}, then {_fallback.Describe()}"
            : _fallback?.Describe() ?? "no font file (boxes)";

    /// <summary>True when this font or its fallback chain has a glyph for <paramref name="codePoint"/>.</summary>
    public bool HasGlyph(int codePoint)
    {
        foreach (var face in _faces)
            if (face.HasGlyph(codePoint))
                return true;
        return _fallback?.HasGlyph(codePoint) ?? false;
    }

    /// <summary>The glyph drawn for a code point at a pixel size (1 to <see cref="FontFace.MaxPixelSize"/>), rasterising it on first use.</summary>
    [ScriptHidden]
    public Glyph GetGlyph(int codePoint, int pixelSize)
    {
        CheckSize(pixelSize);
        long key = ((long)codePoint << 10) | (uint)pixelSize;
        if (_glyphs.TryGetValue(key, out var glyph))
            return glyph;
        // The fallback keeps its own glyphs, so a change of its faces never leaves stale ones here.
        if (_fallback is not null && _notInFaces.Contains(codePoint))
            return _fallback.GetGlyph(codePoint, pixelSize);
        foreach (var face in _faces)
        {
            uint index = face.GlyphIndex(codePoint);
            if (index != 0)
            {
                glyph = Rasterize(face, index, pixelSize);
                _glyphs[key] = glyph;
                return glyph;
            }
        }
        if (_fallback is not null)
        {
            _notInFaces.Add(codePoint);
            return _fallback.GetGlyph(codePoint, pixelSize);
        }
        glyph = MissingBox(pixelSize);
        _glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>Vertical metrics at a pixel size: those of the first face, or of the fallback, or 0.8 / −0.2 / 1.2 of the size without any.</summary>
    [ScriptHidden]
    public FaceMetrics GetMetrics(int pixelSize)
    {
        CheckSize(pixelSize);
        if (_metrics.TryGetValue(pixelSize, out var metrics))
            return metrics;
        metrics = _faces.Length > 0 ? _faces[0].Metrics(pixelSize)
            : _fallback?.GetMetrics(pixelSize) ?? new FaceMetrics(MathF.Round(pixelSize * 0.8f), -MathF.Round(pixelSize * 0.2f), MathF.Round(pixelSize * 1.2f));
        _metrics[pixelSize] = metrics;
        return metrics;
    }

    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="size"/> pixels, without wrapping.</summary>
    public Vector2 Measure(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        _measureStyle.Font = this;
        _measureStyle.Size = size;
        _measureStyle.WrapWidth = 0;
        _measuring ??= new TextLayout();
        _measuring.Update(text, _measureStyle);
        return _measuring.Size;
    }

    /// <summary>Lays out <paramref name="text"/> at <paramref name="size"/> pixels wrapped at <paramref name="wrapWidth"/> (0: newlines only): its size and lines.</summary>
    public TextLayout MeasureText(string text, float size, float wrapWidth = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        var layout = new TextLayout();
        layout.Update(text, new TextStyle { Font = this, Size = size, WrapWidth = wrapWidth });
        return layout;
    }

    /// <summary>Replaces the faces (the default font does when the host names its fonts); glyphs made before are dropped.</summary>
    internal void SetFaces(IReadOnlyList<FontFace> faces, bool ownsFaces)
    {
        ReleaseFaces();
        _faces = faces.ToArray();
        _ownsFaces = ownsFaces;
        Atlas = new GlyphAtlas();
        Changed();
    }

    private protected override void DestroyCore()
    {
        ReleaseFaces();
        _faces = [];
        MarkDestroyed();
    }

    Glyph Rasterize(FontFace face, uint index, int pixelSize)
    {
        if (!face.Rasterize(index, pixelSize, ref _scratch, out var image))
            return MissingBox(pixelSize);
        if (image.Width == 0 || image.Height == 0)
            return new Glyph(null, default, image.Left, image.Top, image.Advance, face, index, false);
        var (page, rect) = Atlas.Add(image.Width, image.Height, _scratch);
        return new Glyph(page, rect, image.Left, image.Top, image.Advance, face, index, false);
    }

    // A hollow box on the baseline, so a character no font has is seen rather than silently dropped.
    Glyph MissingBox(int pixelSize)
    {
        long key = (-1L << 10) | (uint)pixelSize;
        if (_glyphs.TryGetValue(key, out var box))
            return box;
        int width = Math.Max(3, (int)MathF.Round(pixelSize * 0.5f));
        int height = Math.Max(4, (int)MathF.Round(pixelSize * 0.7f));
        int stroke = Math.Max(1, (int)MathF.Round(pixelSize / 14f));
        var image = new byte[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (x < stroke || y < stroke || x >= width - stroke || y >= height - stroke)
                    image[y * width + x] = 255;
        var (page, rect) = Atlas.Add(width, height, image);
        int left = Math.Max(1, (int)MathF.Round(pixelSize * 0.05f));
        box = new Glyph(page, rect, left, height, MathF.Round(pixelSize * 0.6f), null, 0, true);
        _glyphs[key] = box;
        return box;
    }

    void Changed()
    {
        _glyphs.Clear();
        _metrics.Clear();
        _notInFaces.Clear();
        Version++;
    }

    void ReleaseFaces()
    {
        Atlas.Release();
        if (_ownsFaces)
            foreach (var face in _faces)
                face.Dispose();
    }

    void CheckSize(int pixelSize)
    {
        if (pixelSize < 1 || pixelSize > FontFace.MaxPixelSize)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, $"font '{Name}': a pixel size is 1 to {FontFace.MaxPixelSize}");
    }
}
