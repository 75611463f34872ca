using System.Numerics;
using System.Text;

namespace Engine.Rendering.Text;

/// <summary>
/// A text laid out in a style: its lines (where each starts, its width), the position of every visible glyph
/// and the size of the block, placed in a box by the style's alignment. Keep one per text that is drawn every
/// frame and call <see cref="Update(string, TextStyle, Vector2)"/> each time: it lays out again only when the
/// text, the style's layout properties, the font or the box changed, and it reuses its arrays, so a static text
/// costs no allocation. Lines break at explicit newlines, and, with a wrap width, between any two CJK
/// characters (never before closing or after opening punctuation) and after spaces between latin words; a word
/// longer than the width breaks where it overflows.
/// </summary>
[ScriptVisible]
public sealed class TextLayout
{
    LaidGlyph[] _glyphs = new LaidGlyph[16];
    TextLine[] _lines = new TextLine[2];
    int _glyphCount, _lineCount;
    string _text = "";
    TextStyle? _style;
    int _styleVersion, _fontVersion;
    Vector2 _box;
    bool _laidOut;
    float _scale = 1;

    /// <summary>The text last laid out.</summary>
    public string Text => _text;

    /// <summary>The font the text was laid out in (the style's, or the default font).</summary>
    public Font Font { get; private set; } = null!;

    /// <summary>Width and height in pixels of the block of lines.</summary>
    [ScriptHidden]
    public Vector2 Size { get; private set; }

    /// <summary>Width in pixels of the widest line.</summary>
    public float Width => Size.X;

    /// <summary>Height in pixels of the block of lines.</summary>
    public float Height => Size.Y;

    /// <summary>The block of lines in box coordinates (top left of the box at 0, 0), after alignment.</summary>
    public Rect Bounds { get; private set; }

    /// <summary>Number of lines (an empty text has one, empty).</summary>
    public int LineCount => _lineCount;

    /// <summary>How many characters no font has, drawn as boxes.</summary>
    public int MissingCount { get; private set; }

    /// <summary>The visible glyphs in box coordinates, line by line.</summary>
    [ScriptHidden]
    public ReadOnlySpan<LaidGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    /// <summary>The lines, top first.</summary>
    [ScriptHidden]
    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, _lineCount);

    /// <summary>The text of line <paramref name="line"/> (from 0), without its trailing spaces or newline.</summary>
    public string GetLineText(int line)
    {
        var l = Line(line);
        return _text.Substring(l.Start, l.Length);
    }

    /// <summary>Width in pixels of line <paramref name="line"/> (from 0).</summary>
    public float GetLineWidth(int line) => Line(line).Width;

    /// <summary>Index in the text (UTF-16 units, from 0) of the first character of line <paramref name="line"/>.</summary>
    public int GetLineStart(int line) => Line(line).Start;

    /// <summary>Lays out <paramref name="text"/> with its top left at 0, 0; false when nothing changed since the last call.</summary>
    public bool Update(string text, TextStyle style) => Update(text, style, Vector2.Zero);

    /// <summary>
    /// Lays out <paramref name="text"/> in a box of <paramref name="box"/> pixels (a zero width aligns to the wrap
    /// width, or else to the widest line; a zero height aligns to the block's own height); false when text, style,
    /// font and box are as they were at the last call, and the layout was kept.
    /// </summary>
    public bool Update(string text, TextStyle style, Vector2 box)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        var font = style.Font is { IsAlive: true } f ? f : BuiltinResources.DefaultFont;
        if (_laidOut && ReferenceEquals(style, _style) && style.LayoutVersion == _styleVersion && ReferenceEquals(font, Font)
            && font.ChainVersion == _fontVersion && box == _box && string.Equals(text, _text, StringComparison.Ordinal))
            return false;
        _text = text;
        _style = style;
        _styleVersion = style.LayoutVersion;
        Font = font;
        _fontVersion = font.ChainVersion;
        _box = box;
        Lay(font, style, box);
        _laidOut = true;
        return true;
    }

    /// <summary>
    /// Adds the quads that draw the text with the top left of its box at <paramref name="origin"/>: the shadow,
    /// then the outline, then the letters. At the font's own pixel size glyphs snap to whole pixels.
    /// </summary>
    [ScriptHidden]
    public void AppendQuads(Vector2 origin, in TextPaint paint, List<TextQuad> quads)
    {
        ArgumentNullException.ThrowIfNull(quads);
        if (paint.ShadowOffset != Vector2.Zero && paint.ShadowColor.A > 0)
            AppendLayer(origin, paint.ShadowOffset, paint.ShadowColor, quads);
        if (paint.OutlineWidth > 0 && paint.OutlineColor.A > 0)
        {
            // Copies of the letters around a circle of the outline's radius, enough of them that no gap shows.
            int steps = paint.OutlineWidth <= 1.5f ? 8 : 16;
            for (int i = 0; i < steps; i++)
            {
                float angle = MathF.Tau * i / steps;
                AppendLayer(origin, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * paint.OutlineWidth, paint.OutlineColor, quads);
            }
        }
        AppendLayer(origin, Vector2.Zero, paint.Color, quads);
    }

    void AppendLayer(Vector2 origin, Vector2 offset, Color color, List<TextQuad> quads)
    {
        bool snap = MathF.Abs(_scale - 1) < 1e-4f;
        for (int i = 0; i < _glyphCount; i++)
        {
            ref readonly var g = ref _glyphs[i];
            float x = origin.X + g.Rect.X, y = origin.Y + g.Rect.Y;
            if (snap)
            {
                x = MathF.Round(x);
                y = MathF.Round(y);
            }
            quads.Add(new TextQuad(new Rect(x + offset.X, y + offset.Y, g.Rect.Width, g.Rect.Height), g.Page, g.Source, color));
        }
    }

    TextLine Line(int line)
    {
        if ((uint)line >= (uint)_lineCount)
            throw new ArgumentOutOfRangeException(nameof(line), line, $"the text has {_lineCount} lines, numbered from 0");
        return _lines[line];
    }

    void Lay(Font font, TextStyle style, Vector2 box)
    {
        _glyphCount = 0;
        _lineCount = 0;
        MissingCount = 0;
        int pixelSize = Math.Clamp((int)MathF.Round(style.Size), 1, FontFace.MaxPixelSize);
        float scale = _scale = style.Size / pixelSize;
        float wrap = style.WrapWidth;
        string text = _text;

        int lineStart = 0, lineGlyph = 0, contentEnd = 0;
        float pen = 0, contentRight = 0;
        bool hasContent = false;
        int prevCp = -1;
        Glyph prev = default;
        bool hasBreak = false;
        int breakChar = 0, breakGlyph = 0, breakContentEnd = 0;
        float breakPen = 0, breakContentRight = 0;
        float tab = 0;

        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int units) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            int cp = rune.Value;
            int at = i;
            i += units;
            if (cp == '\n')
            {
                FinishLine(lineStart, hasContent ? contentEnd : lineStart, contentRight, lineGlyph, _glyphCount);
                lineStart = i;
                lineGlyph = _glyphCount;
                pen = contentRight = 0;
                hasContent = hasBreak = false;
                prevCp = -1;
                continue;
            }
            bool space = IsSpace(cp);
            if (!space && cp < 0x20 || cp == 0x7f || cp is 0x200B or 0xFEFF)
                continue;
            if (prevCp >= 0 && CanBreakBetween(prevCp, cp))
            {
                hasBreak = true;
                breakChar = at;
                breakGlyph = _glyphCount;
                breakPen = pen;
                breakContentEnd = contentEnd;
                breakContentRight = contentRight;
            }
            var glyph = font.GetGlyph(cp == '\t' ? ' ' : cp, pixelSize);
            float advance = glyph.Advance * scale;
            if (cp == '\t')
                advance = tab = tab > 0 ? tab : advance * 4;
            float kern = prevCp >= 0 && glyph.Face is { } face && ReferenceEquals(face, prev.Face) ? face.Kerning(prev.Index, glyph.Index, pixelSize) * scale : 0;

            if (wrap > 0 && !space && hasContent && pen + kern + advance > wrap + 0.01f)
            {
                if (hasBreak && breakChar > lineStart)
                {
                    FinishLine(lineStart, breakContentEnd, breakContentRight, lineGlyph, breakGlyph);
                    for (int g = breakGlyph; g < _glyphCount; g++)
                        _glyphs[g] = _glyphs[g] with { Rect = _glyphs[g].Rect with { X = _glyphs[g].Rect.X - breakPen } };
                    lineStart = breakChar;
                    lineGlyph = breakGlyph;
                    pen -= breakPen;
                    contentRight -= breakPen;
                    hasContent = breakChar < at;
                    hasBreak = false;
                    if (!hasContent)
                    {
                        contentRight = 0;
                        kern = 0;
                    }
                }
                if (hasContent && pen + kern + advance > wrap + 0.01f)
                {
                    FinishLine(lineStart, contentEnd, contentRight, lineGlyph, _glyphCount);
                    lineStart = at;
                    lineGlyph = _glyphCount;
                    pen = contentRight = kern = 0;
                    hasContent = hasBreak = false;
                }
            }

            if (glyph.IsMissing)
                MissingCount++;
            if (glyph.Page is { } page)
                AddGlyph(new LaidGlyph(new Rect(pen + kern + glyph.Left * scale, -glyph.Top * scale, glyph.Source.Width * scale, glyph.Source.Height * scale), page, glyph.Source, at, 0));
            pen += kern + advance;
            if (!space)
            {
                contentRight = pen;
                contentEnd = i;
                hasContent = true;
            }
            prevCp = cp;
            prev = glyph;
        }
        FinishLine(lineStart, hasContent ? contentEnd : lineStart, hasContent ? contentRight : 0, lineGlyph, _glyphCount);
        Place(font.GetMetrics(pixelSize), scale, style, box);
    }

    void Place(FaceMetrics metrics, float scale, TextStyle style, Vector2 box)
    {
        float lineHeight = metrics.LineHeight * scale;
        float advance = lineHeight * style.LineSpacing;
        float ascender = metrics.Ascender * scale;
        float width = 0;
        for (int l = 0; l < _lineCount; l++)
            width = MathF.Max(width, _lines[l].Width);
        float height = (_lineCount - 1) * advance + lineHeight;
        float boxWidth = box.X > 0 ? box.X : style.WrapWidth > 0 ? style.WrapWidth : width;
        float boxHeight = box.Y > 0 ? box.Y : height;
        float top = style.VerticalAlign switch
        {
            TextVerticalAlign.Middle => (boxHeight - height) / 2,
            TextVerticalAlign.Bottom => boxHeight - height,
            _ => 0,
        };
        float left = float.MaxValue;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            float x = style.Align switch
            {
                TextAlign.Center => (boxWidth - line.Width) / 2,
                TextAlign.Right => boxWidth - line.Width,
                _ => 0,
            };
            left = MathF.Min(left, x);
            float lineTop = top + l * advance;
            line = line with { X = x, Top = lineTop, Baseline = lineTop + ascender };
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                ref var glyph = ref _glyphs[g];
                glyph = glyph with { Rect = glyph.Rect with { X = glyph.Rect.X + x, Y = glyph.Rect.Y + line.Baseline }, Line = l };
            }
        }
        Size = new Vector2(width, height);
        Bounds = new Rect(style.Align == TextAlign.Left ? 0 : left, top, width, height);
    }

    void FinishLine(int start, int contentEnd, float width, int firstGlyph, int endGlyph)
    {
        if (_lineCount == _lines.Length)
            Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new TextLine(start, Math.Max(0, contentEnd - start), width, firstGlyph, endGlyph - firstGlyph, 0, 0, 0);
    }

    void AddGlyph(in LaidGlyph glyph)
    {
        if (_glyphCount == _glyphs.Length)
            Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[_glyphCount++] = glyph;
    }

    static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0x2002 or 0x2003 or 0x2009;

    /// <summary>CJK ideographs, kana, hangul, CJK punctuation and full-width forms: a line may break on either side of one.</summary>
    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(after))
            return false;
        if (IsSpace(before))
            return true;
        return (IsCjk(before) || IsCjk(after)) && !ClosingPunctuation.Contains((char)after) && !OpeningPunctuation.Contains((char)before);
    }

    // No line starts with a closing mark nor ends with an opening one.
    const string ClosingPunctuation = "，。、！？；：）」』】》〉〕｝］’”…‥・ー々～｡､,.!?;:)]}%";
    const string OpeningPunctuation = "（「『【《〈〔｛［‘“([{";
}

/// <summary>A visible glyph of a layout: its quad in box coordinates, its image in the atlas, the index of its character in the text and its line.</summary>
public readonly record struct LaidGlyph(Rect Rect, GlyphAtlasPage Page, AtlasRect Source, int CharIndex, int Line);

/// <summary>
/// A line of a layout: the index of its first character and how many characters it shows (trailing spaces and
/// the newline left out), its width, its glyphs, and where it sits in the box (left edge, top, baseline).
/// </summary>
public readonly record struct TextLine(int Start, int Length, float Width, int FirstGlyph, int GlyphCount, float X, float Top, float Baseline);

/// <summary>One textured quad of drawn text: where it goes on the screen, the atlas page and the part of it it shows, and its colour.</summary>
public readonly record struct TextQuad(Rect Rect, GlyphAtlasPage Page, AtlasRect Source, Color Color);
