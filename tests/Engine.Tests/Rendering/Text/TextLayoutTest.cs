/*
 * Checks text layout from measuring and line breaking to alignment, font fallback and drawing.
 * Widths are expressed in ems of the default font, so the expectations do not depend on exact
 * pixel sizes. Most tests measure a string through a Font and read lines or glyphs from the
 * result; the alignment and allocation tests update a TextLayout themselves, which lays out again
 * only when text or a layout-relevant style value changes.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.Tests.Rendering.Text;

/// <summary>Layout on the machine's default font (the Chinese font the test scripts install).</summary>
public sealed class TextLayoutTest
{
    const float Size = 20;
    static readonly Font Default = BuiltinResources.DefaultFont;

    /// <summary>
    /// The advance of one ideograph serves as the unit, since all ideographs in the default font
    /// share it.
    /// </summary>
    static float Em => Default.GetGlyph('中', (int)Size).Advance;

    /// <summary>
    /// Returns the text of each line when wrapped at the given number of ems. A width of 0 means no
    /// wrapping, so only line feeds break.
    /// </summary>
    static string[] Lines(string text, float wrapInEm)
    {
        var layout = Default.MeasureText(text, Size, wrapInEm * Em);
        return Enumerable.Range(0, layout.LineCount).Select(layout.GetLineText).ToArray();
    }

    [Fact]
    public void The_default_font_draws_chinese_with_every_ideograph_one_em_wide()
    {
        // A warning here means no Chinese font was found, and the other expectations on Chinese
        // text would fail for that reason.
        Assert.Null(BuiltinResources.DefaultFontWarning);
        var loading = Default.MeasureText("加载中", Size);
        Assert.Equal(0, loading.MissingCount);
        Assert.Equal(3 * Em, loading.Width, 3);
        Assert.InRange(Em, Size * 0.9f, Size * 1.1f);
        Assert.Equal(3, loading.Glyphs.Length);
        Assert.Equal(Default.GetMetrics((int)Size).LineHeight, loading.Height);
    }

    /// <summary>
    /// At 2.5 em two ideographs fit. A full stop may not start a line, so it takes the character
    /// before it along, and an opening bracket may not end one. Latin letters stay together as a
    /// word. A trailing line feed yields an empty last line, and empty text still has one line.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六", 2.5f, new[] { "一二", "三四", "五六" })]
    [InlineData("一二。三", 2, new[] { "一", "二。", "三" })]
    [InlineData("说「你好」", 2, new[] { "说", "「你", "好」" })]
    [InlineData("中文abc中文", 2.5f, new[] { "中文", "abc", "中文" })]
    [InlineData("第一行\n第二行\n", 0, new[] { "第一行", "第二行", "" })]
    [InlineData("", 0, new[] { "" })]
    public void Chinese_breaks_between_any_two_characters_but_not_before_closing_marks(string text, float wrapInEm, string[] expected) =>
        Assert.Equal(expected, Lines(text, wrapInEm));

    [Fact]
    public void Latin_breaks_at_spaces_and_a_word_longer_than_the_width_where_it_overflows()
    {
        float helloWorld = Default.Measure("hello world", Size).X;
        // One pixel of slack keeps rounding from breaking the line early. The division by Em
        // undoes the multiplication in Lines.
        Assert.Equal(["hello world", "foo"], Lines("hello world foo", (helloWorld + 1) / Em));
        Assert.Equal(["hello", "world", "foo"], Lines("hello world foo", (MathF.Max(Default.Measure("hello", Size).X, Default.Measure("world", Size).X) + 1) / Em));
        // The word has no space to break at, so it is cut to fit. Joined together the pieces must
        // give the whole word, so no letter is lost or repeated at a cut.
        var lines = Lines("abcdefghijkl", Default.Measure("abcd", Size).X / Em);
        Assert.Equal("abcdefghijkl", string.Concat(lines));
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 4));
        // The three spaces at the break do not count towards the width of the line.
        var spaced = Default.MeasureText("hello   world", Size, helloWorld - 1);
        Assert.Equal(Default.Measure("hello", Size).X, spaced.GetLineWidth(0));
    }

    [Fact]
    public void A_surrogate_pair_is_one_character_and_one_missing_everywhere_draws_a_box()
    {
        // The character takes two UTF-16 units but gives one glyph, so the index of the next glyph
        // is 2 further on.
        var layout = Default.MeasureText("a\U0010FFFDb", Size);
        Assert.Equal(1, layout.MissingCount);
        Assert.Equal(3, layout.Glyphs.Length);
        var box = Default.GetGlyph(0x10FFFD, (int)Size);
        Assert.True(box.IsMissing);
        Assert.NotNull(box.Page);
        Assert.Equal(Default.Measure("ab", Size).X + box.Advance, layout.Width, 2);
        Assert.Equal(2, layout.Glyphs[2].CharIndex - layout.Glyphs[1].CharIndex);
        // Half a surrogate pair is measured as the replacement character U+FFFD.
        Assert.Equal(Default.Measure("a\uFFFDb", Size), Default.Measure("a\uD800b", Size));
    }

    [Fact]
    public void A_glyph_missing_from_a_font_comes_from_its_fallback()
    {
        using var latinFace = FontFace.FromFile(SystemFonts.LatinFontPaths[0]);
        // The face is used by two fonts and disposed by the using above, so neither font may own
        // it.
        var alone = new Font("latin", [latinFace], ownsFaces: false);
        Assert.True(alone.GetGlyph('中', (int)Size).IsMissing);
        Assert.Equal(1, alone.MeasureText("a中", Size).MissingCount);

        var withFallback = new Font("latin", [latinFace], ownsFaces: false) { Fallback = Default };
        var glyph = withFallback.GetGlyph('中', (int)Size);
        Assert.False(glyph.IsMissing);
        Assert.True(glyph.Face!.HasGlyph('中'));
        Assert.Same(latinFace, withFallback.GetGlyph('a', (int)Size).Face);
        Assert.Equal(0, withFallback.MeasureText("a中", Size).MissingCount);
        // Default is already the fallback of this font, so the assignment would close a circle in
        // which the search for a missing glyph never ends.
        Assert.Throws<ArgumentException>(() => Default.Fallback = withFallback);
    }

    /// <summary>
    /// The factors 0, 0.5 and 1 say what share of the free space lies before the text. A line of 3
    /// em in a box 300 wide thus starts at 0.5 * (300 - 3 em) when centred.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 0, 0)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle, 0.5f, 0.5f)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 1, 1)]
    public void Lines_sit_in_their_box_as_aligned(TextAlign align, TextVerticalAlign vertical, float across, float down)
    {
        var style = new TextStyle(Size, Color.White) { Align = align, VerticalAlign = vertical };
        var box = new Vector2(300, 200);
        var layout = new TextLayout();
        layout.Update("一\n一二三", style, box);
        var lines = layout.Lines.ToArray();
        Assert.Equal(across * (box.X - Em), lines[0].X, 2);
        Assert.Equal(across * (box.X - 3 * Em), lines[1].X, 2);
        Assert.Equal(down * (box.Y - layout.Height), lines[0].Top, 2);
        // The bounds start at the leftmost line. That is the longer second one, except with left
        // alignment, where both start at 0.
        Assert.Equal(new Rect(lines[across == 0 ? 0 : 1].X, lines[0].Top, layout.Width, layout.Height), layout.Bounds);
        Assert.All(layout.Glyphs.ToArray(), g => Assert.True(g.Rect.X >= lines[g.Line].X - 1 && g.Rect.YMax <= lines[g.Line].Baseline + Size));
    }

    [Fact]
    public void Kerning_pulls_pairs_together_where_the_font_has_it()
    {
        using var latinFace = FontFace.FromFile(SystemFonts.LatinFontPaths[0]);
        Assert.True(latinFace.HasKerning);
        var font = new Font("latin", [latinFace], ownsFaces: false);
        // Measured alone, the letters have no neighbour and so no kerning; together they must come
        // out more than half a pixel narrower.
        float apart = font.Measure("A", Size).X + font.Measure("V", Size).X;
        Assert.True(font.Measure("AV", Size).X < apart - 0.5f);
    }

    [Fact]
    public void A_static_layout_is_kept_and_drawn_without_allocating()
    {
        var style = new TextStyle(Size, Color.White) { WrapWidth = 200, OutlineWidth = 2, ShadowOffset = new Vector2(2, 2) };
        var layout = new TextLayout();
        string text = string.Concat(Enumerable.Repeat("静态的文字 static text ", 20));
        var quads = new List<TextQuad>();
        Assert.True(layout.Update(text, style));
        var paint = style.Paint;
        // This first round lets the quad list grow to its full size, so the loop below can reuse
        // it without allocating.
        layout.AppendQuads(Vector2.Zero, paint, quads);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++)
        {
            Assert.False(layout.Update(text, style));
            quads.Clear();
            layout.AppendQuads(new Vector2(10, 10), paint, quads);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each glyph gives 18 quads: one for itself, 16 for the outline and one for the shadow.
        Assert.Equal(layout.Glyphs.Length * (1 + 16 + 1), quads.Count);

        style.Size = 24;
        Assert.True(layout.Update(text, style));
        // Colour does not move any glyph, so unlike the size it does not force a new layout.
        style.Color = Color.Red;
        Assert.False(layout.Update(text, style));
    }
}
