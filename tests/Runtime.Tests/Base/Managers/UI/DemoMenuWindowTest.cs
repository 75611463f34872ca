using Engine;
using Engine.Rendering;
using Runtime.Tests.Support;
using static Runtime.Tests.Support.DemoShot;

namespace Runtime.Tests.Base.Managers.UI;

/// <summary>
/// The demo's screens from UI packages, in a window: in the test bench (Tab from the title screen) the U key opens the
/// bench's UI panel, which shows its buttons, its title and an effect in a placeholder; its buttons switch the
/// language to Chinese and open the settings. The HUD's Menu button goes back to the title instead.
/// </summary>
public sealed class DemoMenuWindowTest : IDisposable
{
    // Screen points (top left origin) of the panel's settings and language buttons.
    static readonly (int X, int Y) s_settingsButton = (520, 442);
    static readonly (int X, int Y) s_languageButton = (520, 522);
    // The effect placeholder's box on screen.
    static readonly Rect s_placeholder = new(730, 270, 210, 260);
    // The list of the settings panel.
    static readonly Rect s_list = new(380, 150, 520, 400);

    readonly string _dir = Directory.CreateTempSubdirectory("ui-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Click((int X, int Y) at, int frame)
    {
        int y = 720 - at.Y;
        return $$"""{ "frame": {{frame}}, "type": "mouseDown", "x": {{at.X}}, "y": {{y}} }, { "frame": {{frame + 2}}, "type": "mouseUp", "x": {{at.X}}, "y": {{y}} }""";
    }

    const string ToBench = """{ "frame": 130, "type": "keyDown", "key": "Tab" }, { "frame": 132, "type": "keyUp", "key": "Tab" }""";

    const string OpenPanel = """{ "frame": 200, "type": "keyDown", "key": "U" }, { "frame": 202, "type": "keyUp", "key": "U" }""";

    static string Events(params string[] events) => $$"""{ "events": [ {{ToBench}}, {{string.Join(", ", events)}} ] }""";

    static int CountIn(Texture2D picture, Rect box, Func<Color, bool> match)
    {
        int count = 0;
        for (int y = (int)box.Y; y < (int)box.YMax; y++)
            for (int x = (int)box.X; x < (int)box.XMax; x++)
                if (match(picture.GetPixel(x, picture.Height - 1 - y)))
                    count++;
        return count;
    }

    static bool ButtonBlue(Color c) => c.B > 0.7f && c.R < 0.35f && c.G > 0.35f && c.G < 0.6f;

    static bool OrbYellow(Color c) => c.R > 0.6f && c.G > 0.5f && c.B < 0.35f;

    [Fact]
    public async Task TheMenuShowsItsButtonsAndTheEffectAndItsButtonsChangeTheScreen()
    {
        var (run, menu) = await DemoShot.RunAsync(_dir, frames: 240, Events(OpenPanel));
        Assert.Contains("[Info] demo ui: the menu is open", run.Lines);
        // Blue buttons down the left of the panel, and the effect's orb turning in its placeholder.
        Assert.True(CountIn(menu, new Rect(340, 250, 360, 400), ButtonBlue) > 40000, "the menu's buttons are not drawn");
        Assert.True(CountIn(menu, s_placeholder, OrbYellow) > 1500, "the effect's orb is not in its placeholder");
        Assert.True(CountIn(menu, new Rect(400, 50, 480, 60), c => c.R > 0.95f && c.G > 0.95f && c.B > 0.95f) > 300, "the menu's title is not drawn");

        // The language button switches the menu's texts to Chinese at once: the title and the buttons change.
        var (chineseRun, chinese) = await DemoShot.RunAsync(_dir, frames: 250, Events(OpenPanel, Click(s_languageButton, 230)));
        Assert.Contains("[Info] demo ui: language zh", chineseRun.Lines);
        Assert.Contains("[Info] playSound=>1", chineseRun.Lines); // the button's click, played by name from "UIAudios"
        var title = new Rect(400, 50, 480, 60);
        int changed = 0;
        for (int y = (int)title.Y; y < (int)title.YMax; y++)
            for (int x = (int)title.X; x < (int)title.XMax; x++)
                if (DemoShot.Distance(menu.GetPixel(x, menu.Height - 1 - y), chinese.GetPixel(x, chinese.Height - 1 - y)) > 0.3f)
                    changed++;
        Assert.True(changed > 400, $"only {changed} pixels of the title changed with the language");
        Assert.True(CountIn(chinese, title, c => c.R > 0.95f && c.G > 0.95f && c.B > 0.95f) > 300, "the Chinese title is not drawn");
        Assert.True(CountIn(chinese, new Rect(340, 250, 360, 400), ButtonBlue) > 40000, "the menu's buttons are gone after the switch");

        var (settingsRun, settings) = await DemoShot.RunAsync(_dir, frames: 260,
            Events(OpenPanel, Click(s_settingsButton, 230), Click(s_languageButton, 250)));
        Assert.Contains("[Info] demo ui: the settings are open", settingsRun.Lines);
        // The language button lay under the settings panel by then, so that click switched nothing.
        Assert.DoesNotContain(settingsRun.Lines, l => l.StartsWith("[Info] demo ui: language", StringComparison.Ordinal));
        Assert.Equal(0, CountIn(settings, s_placeholder, OrbYellow));
        Assert.True(CountIn(settings, s_list, c => DemoShot.Distance(c, Hex("#26324E")) < 0.12f) > 30000, "the settings' rows are not drawn");
    }
}
