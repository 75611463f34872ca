namespace Engine.Rendering.Text;

/// <summary>
/// One glyph at one pixel size, ready to draw: where its image lies in the atlas (no page for an empty glyph
/// such as a space), the offset of that image's top left from the pen on the baseline (x right, y up), and the
/// advance of the pen. <see cref="Face"/> and <see cref="Index"/> say where it came from, for kerning; a
/// character no font has gets the missing-glyph box, with <see cref="IsMissing"/> set.
/// </summary>
public readonly record struct Glyph(GlyphAtlasPage? Page, AtlasRect Source, int Left, int Top, float Advance, FontFace? Face, uint Index, bool IsMissing);
