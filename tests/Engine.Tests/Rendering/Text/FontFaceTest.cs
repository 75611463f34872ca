/*
 * Checks opening font files by face index and the search for system fonts. Failures must name the
 * file or the missing package, so the tests look into the messages as well as the exception types.
 * The first test reads an installed Chinese font collection from disk.
 */
using Engine.Rendering.Text;

namespace Engine.Tests.Rendering.Text;

public sealed class FontFaceTest
{
    [Fact]
    public void A_collection_opens_by_face_index_and_bad_files_say_what_is_wrong()
    {
        var bytes = File.ReadAllBytes(SystemFonts.ChineseFontPaths[0]);
        // At least two faces are needed for index 1 below to be valid.
        Assert.True(FontFace.CountFaces(bytes) >= 2);
        using (var second = new FontFace(bytes, 1, "microhei"))
            Assert.True(second.HasGlyph('中'));
        var missing = Assert.Throws<InvalidDataException>(() => new FontFace(bytes, 99, "microhei"));
        Assert.Contains("microhei", missing.Message);
        Assert.Contains("99", missing.Message);
        var garbage = Assert.Throws<InvalidDataException>(() => new FontFace(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 0, "junk.ttf"));
        Assert.Contains("junk.ttf", garbage.Message);
        Assert.Throws<InvalidDataException>(() => new FontFace(ReadOnlySpan<byte>.Empty, 0, "empty.ttf"));
    }

    [Fact]
    public void Without_a_chinese_font_the_default_warns_once_and_keeps_latin()
    {
        // Neither the requested file nor the Chinese one exists, so only a Latin face is left and
        // the warning has to explain both.
        var faces = SystemFonts.Find("/nonexistent/font.ttf", ["/nonexistent/cjk.ttc"], SystemFonts.LatinFontPaths, out var warning);
        Assert.Single(faces);
        Assert.Contains("/nonexistent/font.ttf", warning);
        Assert.Contains("fonts-wqy-microhei", warning);
        // The faces returned by Find are disposed by the caller.
        foreach (var face in faces)
            face.Dispose();
        var none = SystemFonts.Find(null, [], [], out warning);
        Assert.Empty(none);
        Assert.Contains("boxes", warning);
    }
}
