/*
 * Checks what a UI stage offers beside its element tree: timers, translation, fonts, text layout
 * and tweens of element properties. Frames of the rig last 1/60 s, so times turn into frame
 * counts. Fonts and pixel sizes are read from the screen's draw commands, which is why a frame
 * runs between a change and the check; texts and line counts are read from the elements directly.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.Tween;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class ServicesTest
{
    [Fact]
    public void TimersRunOnceOrRepeatOnTheEnginesFramesUntilRemoved()
    {
        using var rig = new UIRig();
        var calls = new List<string>();
        var timers = rig.Stage.Timers;
        // 0.05 s is three frames, hence "once 3".
        timers.Once(0.05f, () => calls.Add("once " + rig.World.Time.FrameCount));
        // An interval of 0 fires on each frame, here for three frames.
        timers.Add(0, 3, () => calls.Add("thrice " + rig.World.Time.FrameCount));
        // 1/30 s is two frames, and a count of 0 repeats until the timer is removed: frames 2, 4
        // and 6.
        int forever = timers.Add(1 / 30f, 0, () => calls.Add("every other " + rig.World.Time.FrameCount));
        // A callback that throws is logged and must not keep the other timers from running.
        timers.Add(0, 1, () => throw new InvalidOperationException("boom"));

        rig.Frame(6);
        Assert.True(timers.Remove(forever));
        Assert.False(timers.Remove(forever));
        rig.Frame(4);

        // Sorts by the frame number at the end of each entry and, within a frame, by the order of
        // the calls, so timers due together must run in the order they were added.
        Assert.Equal(["thrice 1", "thrice 2", "every other 2", "once 3", "thrice 3", "every other 4", "every other 6"],
            calls.OrderBy(c => int.Parse(c[(c.LastIndexOf(' ') + 1)..])).ThenBy(c => calls.IndexOf(c)).ToList());
        Assert.Contains(rig.Log, l => l.Contains("UI timer") && l.Contains("boom"));
        // Three timers ended by themselves, the throwing one included, and the fourth was removed.
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void TranslatedTextsFollowTheTableAndOthersKeepTheirText()
    {
        using var rig = new UIRig();
        var play = new UIText("play") { Text = "Play", Translated = true, TranslationKey = "menu.play" };
        // Without a key the text itself is looked up, here "Quit".
        var self = new UIText("quit") { Text = "Quit", Translated = true };
        var plain = new UIText("plain") { Text = "menu.play" };
        Assert.Equal("Play", play.ShownText);

        rig.Stage.Translation.Load("""<resources><string name="menu.play">开始游戏</string><string name="Quit">退出</string></resources>""");
        Assert.Equal(("开始游戏", "退出", "menu.play"), (play.ShownText, self.ShownText, plain.ShownText));
        // A load replaces the whole table: Quit is no longer in it, so that text falls back to its
        // own.
        rig.Stage.Translation.Load("""<resources><string name="menu.play">Start</string></resources>""");
        Assert.Equal(("Start", "Quit"), (play.ShownText, self.ShownText));

        var e = Assert.Throws<InvalidDataException>(() => rig.Stage.Translation.Load("<resources>\n<string>x</string></resources>"));
        Assert.Contains("line 2", e.Message);
        Assert.Throws<InvalidDataException>(() => rig.Stage.Translation.Load("<resources><string name="));
        // The two failed loads left the earlier table in force.
        Assert.Equal("Start", play.ShownText);
    }

    [Fact]
    public void TextsUseTheirFontByNameOrTheChangeableDefault()
    {
        using var rig = new UIRig();
        var title = new Font("Title");
        var body = new Font("Body");
        var fonts = rig.Stage.Fonts;
        fonts.Add("Title", title);
        fonts.Add("Body", body);
        var named = (UIText)rig.Stage.AddScreen(new UIText("a") { Text = "a", FontName = "Title" });
        var unnamed = (UIText)rig.Stage.AddScreen(new UIText("b") { Text = "b" });
        rig.Frame();
        Assert.Equal([title, BuiltinResources.DefaultFont], rig.World.Rendering.Screen.Commands.Select(c => c.Font));

        fonts.DefaultName = "Body";
        // A name that is not found falls back to the built-in font, not to DefaultName; only a
        // text with no name takes the default, as the next step shows.
        unnamed.FontName = "Missing";
        rig.Frame();
        Assert.Equal([title, BuiltinResources.DefaultFont], rig.World.Rendering.Screen.Commands.Select(c => c.Font));
        unnamed.FontName = null;
        rig.Frame();
        Assert.Equal([title, body], rig.World.Rendering.Screen.Commands.Select(c => c.Font));
        Assert.Same(named, rig.Stage.Root.GetChild("a"));
    }

    [Fact]
    public void AWrappedTextBreaksAtItsBoxAndFollowsTheStageScale()
    {
        using var rig = new UIRig();
        var text = (UIText)rig.Stage.AddScreen(new UIText("t") { Text = "one two three four five six", FontSize = 20, Size = new Vector2(400, 100) });
        rig.Frame();
        Assert.Equal(1, text.LineCount);
        float oneLine = text.TextSize.Y;

        text.Wrap = true;
        text.Width = 90;
        Assert.True(text.LineCount > 2, $"{text.LineCount} lines in 90 units");
        Assert.True(text.TextSize.Y > 2 * oneLine);

        // Twice the pixels per unit: the layout in design units stays the same, but for the glyphs' own rounding.
        var before = text.TextSize;
        rig.Stage.SetDesignResolution(640, 360, UIScaleMode.MatchSmaller);
        rig.Frame();
        // The smaller of 1280 / 640 and 720 / 360, both 2.
        Assert.Equal(2, rig.Stage.Scale);
        Assert.Equal(before.Y, text.TextSize.Y, 3f);
        // The command's rectangle is in pixels, the text size in design units.
        Assert.Equal(2 * text.TextSize.Y, rig.World.Rendering.Screen.Commands[0].Rect.Height, 2f);
    }

    [Fact]
    public void UIPropertiesTweenThroughTheTweenKit()
    {
        using var rig = new UIRig();
        var image = rig.Stage.AddScreen(new UIImage("i") { Size = new Vector2(10, 10) });
        UITweens.MoveTo(image, new Vector2(100, 50), 0.5f).WithEasing(Easing.Linear);
        UITweens.FadeTo(image, 0, 0.5f).WithEasing(Easing.Linear);
        UITweens.ScaleTo(image, new Vector2(2, 2), 0.5f).WithEasing(Easing.Linear);
        UITweens.TintTo(image, Color.Red, 0.5f).WithEasing(Easing.Linear);

        // 16 frames are about 0.27 s of 0.5 s, so linear tweens stand near 53 percent: x about 53,
        // alpha about 0.47.
        rig.Frame(16);
        Assert.InRange(image.Position.X, 40, 60);
        Assert.InRange(image.Alpha, 0.4f, 0.6f);
        // 46 frames are about 0.77 s, past the end, so the values must be exactly the targets.
        rig.Frame(30);
        Assert.Equal((new Vector2(100, 50), 0f, new Vector2(2, 2), Color.Red), (image.Position, image.Alpha, image.Scale, image.Tint));
        Tweens.StopAll(image);
    }
}
