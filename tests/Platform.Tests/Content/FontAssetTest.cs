/*
 * Loads real system font files through the content system and checks family name, fallback glyphs,
 * release and the error for a file that is no font. The fonts are copied from the paths
 * SystemFonts lists, so the tests need at least one Latin and one Chinese font on the machine.
 */
using Engine;
using Engine.Rendering;
using Engine.Rendering.Text;
using Platform.Content;

namespace Platform.Tests.Content;

/// <summary>Font files loaded by address through the content system.</summary>
public sealed class FontAssetTest : IDisposable
{
    readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_font_file_loads_by_address_and_falls_back_to_the_default_for_chinese()
    {
        _folder.Write("Fonts/Latin.ttf", File.ReadAllBytes(SystemFonts.LatinFontPaths[0]))
            .Write("Fonts/Collection.ttc", File.ReadAllBytes(SystemFonts.ChineseFontPaths[0]));
        var font = Assert.IsType<Font>(_folder.LoadNow("Fonts/Latin", typeof(Font)).Result);
        // This ties the test to a machine whose first Latin path is DejaVu Sans.
        Assert.Equal("DejaVu Sans", font.Faces[0].FamilyName);
        Assert.Same(BuiltinResources.DefaultFont, font.Fallback);
        var layout = font.MeasureText("Score 分数", 20);
        Assert.Equal(0, layout.MissingCount);
        // The Chinese glyph must come from a face other than the font's own, which shows that the
        // fallback supplied it.
        Assert.NotSame(font.Faces[0], font.GetGlyph('分', 20).Face);

        var collection = Assert.IsType<Font>(_folder.LoadNow("Fonts/Collection.ttc", typeof(Font)).Result);
        Assert.True(collection.Faces[0].HasGlyph('中'));

        _folder.Content.Release(font);
        Assert.False(font.IsAlive);
        // The layout was measured before the release, yet its glyph page is released with the
        // font, so a layout must not outlive the font it came from.
        Assert.True(font.Faces.Count == 0 && layout.Glyphs[0].Page.IsReleased);
    }

    [Fact]
    public void A_file_that_is_no_font_fails_naming_its_address()
    {
        _folder.Write("Fonts/Broken.otf", "OTTO but not really a font");
        var broken = _folder.LoadNow("Fonts/Broken.otf");
        Assert.Equal(ContentStatus.Failed, broken.Status);
        Assert.StartsWith("content address 'Fonts/Broken.otf' (", broken.Error);
        Assert.Contains("is not a readable font", broken.Error);
    }
}
