using System.Runtime.InteropServices;

namespace Engine.Rendering.Text;

/// <summary>
/// One face of a TrueType or OpenType font file (a ".ttc" collection holds several), read by FreeType from a
/// private copy of the file's bytes. It maps characters to glyphs, gives vertical metrics and kerning at a
/// pixel size, and rasterises one glyph at a time into 8-bit coverage. Not thread-safe beyond FreeType's own
/// lock: a face is used from one thread at a time.
/// </summary>
// SAFETY: the face reads from _data, a native copy of the file that lives until Dispose after DoneFace; glyph and
// size records are FreeType's and read under its lock.
public sealed unsafe class FontFace : IDisposable
{
    readonly byte* _data;
    nint _face;
    int _pixelSize;

    /// <summary>Opens face <paramref name="faceIndex"/> of the font file <paramref name="data"/>; throws <see cref="InvalidDataException"/> when it is no readable font.</summary>
    public FontFace(ReadOnlySpan<byte> data, int faceIndex = 0, string name = "font")
    {
        Name = name;
        if (data.Length == 0)
            throw new InvalidDataException($"font '{name}' is empty");
        if (faceIndex < 0)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, $"font '{name}': a face index is 0 or more");
        var api = FreeType.Functions;
        _data = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>(_data, data.Length));
        int error;
        nint face;
        lock (FreeType.Lock)
            error = api.NewMemoryFace(api.Library, _data, data.Length, faceIndex, &face);
        if (error != 0)
        {
            NativeMemory.Free(_data);
            _data = null;
            throw new InvalidDataException(error == 6
                ? $"font '{name}' has no face {faceIndex}"
                : $"font '{name}' is not a readable TrueType or OpenType font (FreeType error {error})");
        }
        _face = face;
        FaceCount = (int)FreeType.ReadLong(face, FreeType.FaceNumFaces);
        GlyphCount = (int)FreeType.ReadLong(face, FreeType.FaceNumGlyphs);
        HasKerning = (FreeType.ReadLong(face, FreeType.FaceFlags) & FreeType.FaceFlagKerning) != 0;
        var family = FreeType.ReadPointer(face, FreeType.FaceFamilyName);
        FamilyName = family == 0 ? name : Marshal.PtrToStringUTF8(family) ?? name;
        FaceIndex = faceIndex;
    }

    /// <summary>Opens a face of the font file at <paramref name="path"/>.</summary>
    public static FontFace FromFile(string path, int faceIndex = 0) => new(File.ReadAllBytes(path), faceIndex, Path.GetFileName(path));

    /// <summary>The name given at load (a file name or an address).</summary>
    public string Name { get; }

    /// <summary>The family name the font gives itself, such as "WenQuanYi Micro Hei".</summary>
    public string FamilyName { get; }

    /// <summary>Which face of its file this is.</summary>
    public int FaceIndex { get; }

    /// <summary>How many faces the file holds (1 except for collections).</summary>
    public int FaceCount { get; }

    /// <summary>How many glyphs the face has.</summary>
    public int GlyphCount { get; }

    /// <summary>True when the face has a kerning table.</summary>
    public bool HasKerning { get; }

    /// <summary>True once disposed.</summary>
    public bool IsDisposed => _face == 0;

    /// <summary>The glyph of a Unicode code point, or 0 when the face has none.</summary>
    public uint GlyphIndex(int codePoint)
    {
        if (codePoint < 0)
            return 0;
        CheckOpen();
        lock (FreeType.Lock)
            return FreeType.Functions.GetCharIndex(_face, (ulong)codePoint);
    }

    /// <summary>True when the face has a glyph for <paramref name="codePoint"/>.</summary>
    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>Ascender (up, positive), descender (down, negative) and line height at a size in pixels.</summary>
    public FaceMetrics Metrics(int pixelSize)
    {
        CheckOpen();
        lock (FreeType.Lock)
        {
            UseSize(pixelSize);
            var size = FreeType.ReadPointer(_face, FreeType.FaceSize);
            return new FaceMetrics(
                FreeType.ReadLong(size, FreeType.SizeAscender) / 64f,
                FreeType.ReadLong(size, FreeType.SizeDescender) / 64f,
                FreeType.ReadLong(size, FreeType.SizeHeight) / 64f);
        }
    }

    /// <summary>The horizontal kerning in pixels between two glyphs at a size (0 without a kerning table).</summary>
    public float Kerning(uint left, uint right, int pixelSize)
    {
        if (!HasKerning || left == 0 || right == 0)
            return 0;
        CheckOpen();
        // SAFETY: FT_Get_Kerning writes one FT_Vector (two longs) into the stack buffer.
        long* vector = stackalloc long[2];
        lock (FreeType.Lock)
        {
            UseSize(pixelSize);
            if (FreeType.Functions.GetKerning(_face, left, right, 0, vector) != 0)
                return 0;
        }
        return vector[0] / 64f;
    }

    /// <summary>
    /// Rasterises a glyph at a size into <paramref name="coverage"/> (grown when too small), one byte per pixel,
    /// rows from the top; false when the glyph cannot be drawn (the image is then empty).
    /// </summary>
    public bool Rasterize(uint glyph, int pixelSize, ref byte[] coverage, out GlyphImage image)
    {
        CheckOpen();
        image = default;
        lock (FreeType.Lock)
        {
            UseSize(pixelSize);
            if (FreeType.Functions.LoadGlyph(_face, glyph, FreeType.LoadRender | FreeType.LoadNoBitmap | FreeType.LoadTargetNormal) != 0)
                return false;
            var slot = FreeType.ReadPointer(_face, FreeType.FaceGlyph);
            int rows = FreeType.ReadInt(slot, FreeType.SlotBitmapRows);
            int width = FreeType.ReadInt(slot, FreeType.SlotBitmapWidth);
            int pitch = FreeType.ReadInt(slot, FreeType.SlotBitmapPitch);
            byte mode = *(byte*)(slot + FreeType.SlotBitmapPixelMode);
            var buffer = (byte*)FreeType.ReadPointer(slot, FreeType.SlotBitmapBuffer);
            float advance = FreeType.ReadLong(slot, FreeType.SlotAdvanceX) / 64f;
            // A glyph wider or taller than any page (a broken or hostile font) draws as the missing box instead.
            if (width > 0 && rows > 0 && (mode != FreeType.PixelModeGray || buffer == null || width > MaxGlyphPixels || rows > MaxGlyphPixels))
                return false;
            if (coverage.Length < width * rows)
                coverage = new byte[Math.Max(width * rows, coverage.Length * 2)];
            // SAFETY: FreeType's bitmap has `rows` rows of `pitch` bytes (pitch may be negative: bottom-up),
            // each holding at least `width` coverage bytes; it stays valid until the next load on this face.
            for (int y = 0; y < rows; y++)
            {
                byte* row = pitch >= 0 ? buffer + y * pitch : buffer + (rows - 1 - y) * -pitch;
                new ReadOnlySpan<byte>(row, width).CopyTo(coverage.AsSpan(y * width, width));
            }
            image = new GlyphImage(width, rows, FreeType.ReadInt(slot, FreeType.SlotBitmapLeft), FreeType.ReadInt(slot, FreeType.SlotBitmapTop), advance);
            return true;
        }
    }

    /// <summary>Closes the face and frees its copy of the file.</summary>
    public void Dispose()
    {
        if (_face == 0)
            return;
        lock (FreeType.Lock)
            FreeType.Functions.DoneFace(_face);
        _face = 0;
        NativeMemory.Free(_data);
    }

    /// <summary>The family, file name and face index, for logs.</summary>
    public override string ToString() => $"{FamilyName} ({Name}, face {FaceIndex})";

    void UseSize(int pixelSize)
    {
        if (pixelSize < 1 || pixelSize > MaxPixelSize)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, $"font '{Name}': a pixel size is 1 to {MaxPixelSize}");
        if (pixelSize == _pixelSize)
            return;
        int error = FreeType.Functions.SetPixelSizes(_face, 0, (uint)pixelSize);
        if (error != 0)
            throw new InvalidDataException($"font '{Name}' cannot be sized to {pixelSize} pixels (FreeType error {error})");
        _pixelSize = pixelSize;
    }

    void CheckOpen() => ObjectDisposedException.ThrowIf(_face == 0, this);

    /// <summary>Largest pixel size a face is rasterised at; larger text is drawn scaled up from it.</summary>
    public const int MaxPixelSize = 256;

    /// <summary>Largest width or height of a glyph image that is kept; a larger one fails to rasterise.</summary>
    public const int MaxGlyphPixels = 1000;

    /// <summary>Number of faces in a font file (1 for a plain ".ttf" or ".otf"); throws <see cref="InvalidDataException"/> when it is no readable font.</summary>
    public static int CountFaces(ReadOnlySpan<byte> data, string name = "font")
    {
        using var face = new FontFace(data, 0, name);
        return face.FaceCount;
    }
}

/// <summary>Vertical metrics of a face at one pixel size, in pixels: ascender up (positive), descender down (negative).</summary>
public readonly record struct FaceMetrics(float Ascender, float Descender, float LineHeight);

/// <summary>A rasterised glyph: its coverage size, the offset of its top left from the pen on the baseline (y up), and the pen's advance.</summary>
public readonly record struct GlyphImage(int Width, int Height, int Left, int Top, float Advance);
