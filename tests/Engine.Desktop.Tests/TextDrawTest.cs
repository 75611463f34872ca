/*
 * Queues strings on the screen draw list each frame and compares the screenshot with the layouts
 * and atlas pages that the draw commands refer to. Each test gets a fresh world and a black
 * background on the shared window, fills Items, calls Shoot, and only then reads Commands, whose
 * order follows Items. Glyph rectangles count from the text's own corner with y downwards, so a
 * test adds the draw position to reach a screen pixel, and the picture's rows are flipped on
 * reading.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Text;
using static Engine.Desktop.Tests.Scenery;

namespace Engine.Desktop.Tests;

/// <summary>Screen text drawn from the glyph atlas, compared with the glyphs the font rasterised.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextDrawTest : IDisposable
{
    /// <summary>
    /// The pixel comparisons need this to be the size at which glyphs are rasterised, so that one
    /// atlas pixel covers one screen pixel.
    /// </summary>
    const float Size = 32;
    // A private-use character that no font has: it draws as the missing-glyph box.
    const string Missing = "\U0010FFFD\U0010FFFD\U0010FFFD";

    readonly WindowFixture _window;
    readonly World _world;

    public TextDrawTest(WindowFixture window)
    {
        _window = window;
        _world = new World(window.Backend);
        _world.Frame(0);
        Eye(Color.Black);
    }

    public void Dispose() => _world.Dispose();

    sealed class Texts : Behaviour
    {
        public readonly List<(string Text, Vector2 At, TextStyle Style)> Items = new();

        protected override void OnFrame()
        {
            // Drawn again each frame, so replacing an item changes the text from the next frame
            // on.
            foreach (var (text, at, style) in Items)
                World.Rendering.Screen.DrawText(text, new Rect(at.X, at.Y, 300, 60), style);
        }
    }

    // Brightness of the screenshot at a screen pixel (origin top left), as 0..255.
    static int Brightness(Texture2D picture, int x, int y) => (int)MathF.Round(picture.GetPixel(x, WindowFixture.Height - 1 - y).G * 255);

    [Fact]
    public void Chinese_shows_its_own_glyphs_pixel_for_pixel_and_not_the_missing_box()
    {
        var texts = new Entity("texts").Add<Texts>();
        var style = new TextStyle(Size, Color.White);
        texts.Items.Add(("加载中", new Vector2(10, 10), style));
        texts.Items.Add((Missing, new Vector2(10, 80), style));
        var picture = _window.Shoot(_world, "chinese text");

        var commands = _world.Rendering.Screen.Commands;
        var chinese = commands[0].Layout!;
        var boxes = commands[1].Layout!;
        // All three Chinese characters must be found, or the coverage checks below would be made
        // on boxes. The other string must miss all three.
        Assert.Equal((0, 3), (chinese.MissingCount, boxes.MissingCount));
        int differing = 0, inked = 0;
        foreach (var glyph in chinese.Glyphs)
        {
            // At the font's own size a glyph lands on whole pixels, so the screen shows its coverage exactly.
            int left = (int)MathF.Round(10 + glyph.Rect.X), top = (int)MathF.Round(10 + glyph.Rect.Y);
            for (int y = 0; y < glyph.Source.Height; y++)
                for (int x = 0; x < glyph.Source.Width; x++)
                {
                    int coverage = glyph.Page.CoverageAt(glyph.Source.X + x, glyph.Source.Y + y);
                    // Three steps of 255 are allowed either way, so coverage 100 may show as 97 to
                    // 103.
                    Assert.InRange(Brightness(picture, left + x, top + y), coverage - 3, coverage + 3);
                    if (coverage > 128)
                        inked++;
                    if (coverage > 128 != Brightness(picture, left + x, top + 70) > 128)
                        differing++;
                }
        }
        // Blank glyphs would pass the coverage checks, zero matching black, so a minimum of solid
        // pixels is required.
        Assert.True(inked > 150, $"only {inked} inked pixels in 加载中");
        Assert.True(differing > inked / 3, $"加载中 and the boxes differ in only {differing} of {inked} inked pixels");
    }

    [Fact]
    public void Outline_and_shadow_surround_the_letters_in_their_colours()
    {
        var texts = new Entity("texts").Add<Texts>();
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        texts.Items.Add(("一", new Vector2(10, 10), new TextStyle(Size, Color.White) { OutlineWidth = 2, OutlineColor = red }));
        texts.Items.Add(("一", new Vector2(10, 90), new TextStyle(Size, Color.White) { ShadowOffset = new Vector2(0, 6), ShadowColor = blue }));
        var picture = _window.Shoot(_world, "outline and shadow");

        var outlined = _world.Rendering.Screen.Commands[0].Layout!.Glyphs[0].Rect;
        int middle = (int)(10 + outlined.Center.X);
        // Down the middle of the stroke: red just above it, white inside, red just below.
        int top = Enumerable.Range(0, 60).First(y => picture.GetPixel(middle, WindowFixture.Height - 1 - y).R > 0.5f);
        AssertColor(red, picture.GetPixel(middle, WindowFixture.Height - 1 - (top + 1)), 0.1f);
        // Red has no green, so asking for both channels skips the outline and finds the first
        // white row.
        int white = Enumerable.Range(top, 40).First(y => picture.GetPixel(middle, WindowFixture.Height - 1 - y) is { R: > 0.95f, G: > 0.95f });
        Assert.InRange(white - top, 1, 4);

        var shadowed = _world.Rendering.Screen.Commands[1].Layout!.Glyphs[0].Rect;
        int bottom = (int)MathF.Round(90 + shadowed.YMax);
        // The shadow ends about 6 rows below the glyph's lower edge, so row 3 is still blue and
        // row 8 is background.
        AssertColor(blue, picture.GetPixel(middle, WindowFixture.Height - 1 - (bottom + 3)), 0.1f);
        AssertColor(Color.Black, picture.GetPixel(middle, WindowFixture.Height - 1 - (bottom + 8)), 0.05f);
    }

    [Fact]
    public void A_glyph_first_needed_after_its_page_was_uploaded_shows_on_the_next_frame()
    {
        var texts = new Entity("texts").Add<Texts>();
        var style = new TextStyle(Size, Color.White);
        texts.Items.Add(("上", new Vector2(10, 10), style));
        _window.Shoot(_world, "before a new glyph");
        var page = _world.Rendering.Screen.Commands[0].Layout!.Glyphs[0].Page;
        // A clean page shows that its pixels have been uploaded, which is the state the second
        // glyph must be added to.
        Assert.False(page.IsDirty);

        texts.Items[0] = ("下", new Vector2(10, 10), style);
        // Shoot's default of two frames would hide a glyph that appears one frame late.
        var picture = _window.Shoot(_world, "after a new glyph", frames: 1);
        var glyph = _world.Rendering.Screen.Commands[0].Layout!.Glyphs[0];
        // If the new glyph had gone to another page, adding to an already uploaded one would not
        // be tested.
        Assert.Same(page, glyph.Page);
        Assert.False(page.IsDirty);
        int left = (int)MathF.Round(10 + glyph.Rect.X), top = (int)MathF.Round(10 + glyph.Rect.Y);
        int matches = 0, inked = 0;
        for (int y = 0; y < glyph.Source.Height; y++)
            for (int x = 0; x < glyph.Source.Width; x++)
                if (glyph.Page.CoverageAt(glyph.Source.X + x, glyph.Source.Y + y) > 200)
                {
                    inked++;
                    if (Brightness(picture, left + x, top + y) > 200)
                        matches++;
                }
        // Requiring more than 20 solid pixels keeps an empty glyph from passing as 0 of 0.
        Assert.True(inked > 20 && matches == inked, $"{matches} of {inked} inked pixels of 下 show");
    }
}
