/*
 * Checks how glyph images are packed into atlas pages and which rows a page reports for upload.
 * Glyphs go in through Add, which returns the page and rectangle; the tests then compare
 * rectangles, pixels and the dirty range.
 */
using Engine.Rendering.Text;

namespace Engine.Tests.Rendering.Text;

public sealed class GlyphAtlasTest
{
    [Fact]
    public void A_full_page_adds_another_and_placed_glyphs_never_overlap()
    {
        var atlas = new GlyphAtlas(64);
        var image = Enumerable.Repeat((byte)200, 20 * 20).ToArray();
        var placed = Enumerable.Range(0, 10).Select(_ => atlas.Add(20, 20, image)).ToList();
        // Ten glyphs on three pages work out at four to a page: 4 + 4 + 2.
        Assert.Equal(3, atlas.Pages.Count);
        foreach (var group in placed.GroupBy(p => p.Page))
        {
            var rects = group.Select(p => p.Rect).ToList();
            // A free border of at least one pixel runs round the page.
            Assert.All(rects, r => Assert.True(r.X >= 1 && r.Y >= 1 && r.X + r.Width < 64 && r.Y + r.Height < 64));
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                    Assert.False(Overlap(rects[i], rects[j]), $"{rects[i]} overlaps {rects[j]}");
        }
        var (page, rect) = placed[^1];
        Assert.Equal(200, page.CoverageAt(rect.X, rect.Y));
        // The pixel left of the glyph stays empty, so sampling at its edge does not pick up a
        // neighbour.
        Assert.Equal(0, page.CoverageAt(rect.X - 1, rect.Y));
        Assert.Throws<ArgumentException>(() => atlas.Add(70, 10, new byte[700]));
    }

    /// <summary>
    /// Rectangles that only touch do not overlap: x 1 with width 20 ends at 21, and one starting at
    /// 21 passes.
    /// </summary>
    static bool Overlap(AtlasRect a, AtlasRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void A_page_reports_the_rows_changed_since_its_upload()
    {
        var atlas = new GlyphAtlas(64);
        var (page, first) = atlas.Add(10, 12, new byte[120]);
        Assert.Equal((first.Y, first.Y + 12), page.DirtyRows);
        page.MarkUploaded();
        Assert.False(page.IsDirty);
        var (_, second) = atlas.Add(10, 30, new byte[300]);
        // The range ends before its second number and starts afresh after the upload, so only the
        // 30 new rows count.
        Assert.Equal((second.Y, second.Y + 30), page.DirtyRows);
        Assert.True(second.Y >= first.Y + 12);
    }
}
