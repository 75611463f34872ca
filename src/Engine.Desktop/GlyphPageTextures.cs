using Engine.Rendering.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GPU copies of glyph atlas pages, as white textures whose alpha is the coverage. A page is uploaded when
/// first drawn, and afterwards only the band of rows that changed, at most once per frame; copies of pages
/// whose font is gone are freed.
/// </summary>
// SAFETY: its pointers are the staging buffer pinned for each upload; the buffer holds the page's rows before the
// call copies them.
internal sealed unsafe class GlyphPageTextures : IDisposable
{
    readonly Dictionary<GlyphAtlasPage, uint> _ids = new(ReferenceEqualityComparer.Instance);
    readonly List<GlyphAtlasPage> _gone = new();
    byte[] _buffer = Array.Empty<byte>();

    /// <summary>The GL texture of a page, with every glyph added so far.</summary>
    public uint TextureId(GlyphAtlasPage page)
    {
        if (_ids.TryGetValue(page, out uint id))
        {
            if (page.IsDirty)
            {
                var (top, bottom) = page.DirtyRows;
                Upload(page, top, bottom);
                // SAFETY: Upload filled the buffer with the dirty rows (Size × rows gray-alpha pairs), pinned for the
                // call, which copies them.
                fixed (byte* p = _buffer)
                    Rlgl.UpdateTexture(id, 0, top, page.Size, bottom - top, PixelFormat.UncompressedGrayAlpha, p);
                page.MarkUploaded();
            }
            return id;
        }
        Upload(page, 0, page.Size);
        // SAFETY: the buffer holds Size × Size gray-alpha pairs, pinned for the call, which copies them.
        fixed (byte* p = _buffer)
            id = Rlgl.LoadTexture(p, page.Size, page.Size, PixelFormat.UncompressedGrayAlpha, 1);
        if (id == 0)
            throw new InvalidOperationException($"cannot upload a glyph atlas page of {page.Size} x {page.Size}");
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        page.MarkUploaded();
        _ids[page] = id;
        return id;
    }

    /// <summary>Frees the copies of released pages.</summary>
    public void Sweep()
    {
        foreach (var page in _ids.Keys)
            if (page.IsReleased)
                _gone.Add(page);
        foreach (var page in _gone)
        {
            Rlgl.UnloadTexture(_ids[page]);
            _ids.Remove(page);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (uint id in _ids.Values)
            Rlgl.UnloadTexture(id);
        _ids.Clear();
    }

    // White with the coverage as alpha, so the vertex colour tints the letters.
    void Upload(GlyphAtlasPage page, int top, int bottom)
    {
        int count = page.Size * (bottom - top);
        if (_buffer.Length < count * 2)
            _buffer = new byte[count * 2];
        var coverage = page.Coverage.Slice(top * page.Size, count);
        for (int i = 0; i < count; i++)
        {
            _buffer[2 * i] = 255;
            _buffer[2 * i + 1] = coverage[i];
        }
    }
}
