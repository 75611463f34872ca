using Engine;
using Engine.Rendering;
using Runtime.Tests.Support;

namespace Runtime.Tests.Demo;

/// <summary>
/// The play-through's screens in a window, each taken at a chosen frame of a run of its own from a fresh data folder:
/// the title in English and in Chinese, the mini-games' list, the settings, the lobby and the characters over the
/// garden, the stage's fight from the title's Play, its result, and the revive a loss offers. Each picture is checked
/// for what that screen must show: its panel's colours where the package puts it, its texts, and the view behind it.
/// </summary>
public sealed class PlayThroughWindowTest : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("demo-screens-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A rectangle of the screen as it is drawn: from the top left, y down.
    sealed record Region(int X, int Y, int Width, int Height);

    static readonly Region s_sky = new(0, 0, 1280, 30), s_namePanel = new(40, 40, 720, 170), s_nameText = new(60, 58, 680, 90),
        s_play = new(900, 146, 320, 36), s_continue = new(900, 212, 320, 36), s_menuPanel = new(860, 40, 400, 580),
        s_help = new(16, 670, 1248, 34), s_garden = new(0, 560, 800, 100);

    static readonly Color s_yellow = DemoShot.Hex("#FFE08A"), s_pink = DemoShot.Hex("#FF6B8B"), s_navy = DemoShot.Hex("#1E2840");

    async Task<Texture2D> Shot(int frames, params string[] events)
    {
        string data = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        var (_, picture) = await DemoShot.RunAsync(_dir, frames, DemoInput.File(events), data);
        return picture;
    }

    static int Count(Texture2D picture, Region r, Func<Color, bool> match)
    {
        int count = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
                if (match(picture.GetPixel(x, picture.Height - 1 - y)))
                    count++;
        return count;
    }

    static double Share(Texture2D picture, Region r, Func<Color, bool> match) => Count(picture, r, match) / (double)(r.Width * r.Height);

    static Func<Color, bool> Near(Color colour, float tolerance) => c => DemoShot.Distance(c, colour) < tolerance;

    static bool ButtonBlue(Color c) => c.B > 0.7f && c.R < 0.35f && c.G > 0.35f && c.G < 0.6f;

    static bool Sky(Color c) => c.B > 0.8f && c.G > 0.7f && c.R > 0.55f && c.B > c.R + 0.15f;

    static bool Grass(Color c) => c.G > c.R + 0.08f && c.G > c.B + 0.12f && c.G > 0.35f;

    static bool Dark(Color c) => c.R < 0.2f && c.G < 0.22f && c.B < 0.32f;

    static bool White(Color c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;

    // The number of distinct colours, at 5 bits a channel, in every fourth pixel: a flat or nearly flat frame has few.
    static int Colours(Texture2D picture)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < picture.Height; y += 4)
            for (int x = 0; x < picture.Width; x += 4)
            {
                var c = picture.GetPixel(x, y);
                seen.Add((int)(c.R * 31) << 10 | (int)(c.G * 31) << 5 | (int)(c.B * 31));
            }
        return seen.Count;
    }

    static void AssertRegion(bool holds, string what, Texture2D picture, Region r, Func<Color, bool> match) =>
        Assert.True(holds, $"{what}: {Share(picture, r, match):P0} of {r}");

    [Fact]
    public async Task TheTitleAndThePanelsItOpensShowTheirPackagesOverTheGarden()
    {
        var shots = await Task.WhenAll(
            Shot(140),
            Shot(180, DemoInput.Click(1165, 646, 150)),
            Shot(180, DemoInput.Click(1060, 296, 150)),
            Shot(180, DemoInput.Click(1060, 494, 150)));
        var (title, chinese, games, settings) = (shots[0], shots[1], shots[2], shots[3]);

        // The title: the sky and the grass of the garden, the name in yellow on its panel, the menu's blue buttons
        // with Continue greyed out (a fresh data folder has no save), and the help line.
        Assert.True(Colours(title) > 150, $"the title is nearly flat: {Colours(title)} colours");
        AssertRegion(Share(title, s_sky, Sky) > 0.8, "the sky above the garden", title, s_sky, Sky);
        AssertRegion(Share(title, s_garden, Grass) > 0.5, "the garden's grass", title, s_garden, Grass);
        AssertRegion(Count(title, s_nameText, Near(s_yellow, 0.15f)) > 2000, "the game's name", title, s_nameText, Near(s_yellow, 0.15f));
        AssertRegion(Share(title, s_namePanel, Dark) > 0.6, "the name's panel", title, s_namePanel, Dark);
        AssertRegion(Share(title, s_play, ButtonBlue) > 0.6, "the Play button", title, s_play, ButtonBlue);
        AssertRegion(Share(title, s_continue, ButtonBlue) < 0.02, "the greyed Continue button", title, s_continue, ButtonBlue);
        AssertRegion(Count(title, s_help, Near(new Color(1, 0.92f, 0.7f), 0.2f)) > 300, "the help line's text", title, s_help, Near(new Color(1, 0.92f, 0.7f), 0.2f));

        // In Chinese the name is other glyphs in the same yellow, and the buttons stay.
        int changed = 0;
        for (int y = s_nameText.Y; y < s_nameText.Y + s_nameText.Height; y++)
            for (int x = s_nameText.X; x < s_nameText.X + s_nameText.Width; x++)
                if (DemoShot.Distance(title.GetPixel(x, 719 - y), chinese.GetPixel(x, 719 - y)) > 0.3f)
                    changed++;
        Assert.True(changed > 2000, $"only {changed} pixels of the name changed with the language");
        AssertRegion(Count(chinese, s_nameText, Near(s_yellow, 0.15f)) > 2000, "the Chinese name", chinese, s_nameText, Near(s_yellow, 0.15f));
        AssertRegion(Share(chinese, s_play, ButtonBlue) > 0.6, "the Play button in Chinese", chinese, s_play, ButtonBlue);

        // The mini-games' list: the garden dimmed behind, four blue buttons down its panel, the Back button.
        AssertRegion(Share(games, s_sky, Sky) < 0.05, "the sky dimmed behind the list", games, s_sky, Sky);
        foreach (int top in new[] { 178, 262, 346, 430 })
            AssertRegion(Share(games, new Region(390, top + 8, 280, 36), ButtonBlue) > 0.6, $"the list's button at {top}", games, new Region(390, top + 8, 280, 36), ButtonBlue);
        AssertRegion(Share(games, new Region(500, 530, 280, 44), ButtonBlue) > 0.6, "the list's Back button", games, new Region(500, 530, 280, 44), ButtonBlue);

        // The settings: the switches and the language button on the right of their rows, the volume's percent in blue.
        foreach (int top in new[] { 238, 318, 478 })
            AssertRegion(Share(settings, new Region(710, top + 8, 130, 30), ButtonBlue) > 0.5, $"the settings' button at {top}", settings, new Region(710, top + 8, 130, 30), ButtonBlue);
        AssertRegion(Count(settings, new Region(796, 390, 64, 64), Near(DemoShot.Hex("#5AC8FA"), 0.15f)) > 60, "the volume's percent", settings, new Region(796, 390, 64, 64), Near(DemoShot.Hex("#5AC8FA"), 0.15f));
        AssertRegion(Share(settings, new Region(380, 140, 520, 80), Near(s_navy, 0.12f)) > 0.5, "the settings' panel", settings, new Region(380, 140, 520, 80), Near(s_navy, 0.12f));
    }

    [Fact]
    public async Task TheLobbyTheCharactersAndTheStageShowOverTheirLevels()
    {
        var stage = StageTest.StageEvents(fight: true);
        stage[0] = DemoInput.Click(1060, 164, 150);
        var lose = StageTest.StageEvents(fight: false);
        lose[0] = DemoInput.Click(1060, 164, 150);
        var shots = await Task.WhenAll(
            Shot(180, DemoInput.Click(1060, 362, 150)),
            Shot(210, DemoInput.Click(1060, 428, 150)),
            Shot(400, stage.ToArray()),
            Shot(1010, stage.ToArray()),
            Shot(1100, lose.ToArray()));
        var (lobby, characters, fight, result, revive) = (shots[0], shots[1], shots[2], shots[3], shots[4]);

        // The lobby's panel at the right, where the menu was; the menu hides while it is open.
        var lobbyPanel = new Region(820, 230, 430, 40);
        AssertRegion(Share(lobby, lobbyPanel, Dark) > 0.5, "the lobby's panel", lobby, lobbyPanel, Dark);
        AssertRegion(Count(lobby, lobbyPanel, c => c.R > 0.7f && c.G > 0.4f) > 100, "the lobby's first line", lobby, lobbyPanel, c => c.R > 0.7f && c.G > 0.4f);
        AssertRegion(Share(lobby, s_play, ButtonBlue) < 0.02, "the menu hidden behind the lobby", lobby, s_play, ButtonBlue);

        // The characters: the white card of the model shown in the UI with a coloured figure on it.
        var card = new Region(590, 130, 300, 440);
        AssertRegion(Share(characters, card, White) is > 0.3 and < 0.9, "the character card", characters, card, White);
        AssertRegion(Count(characters, card, c => c.R > c.B + 0.3f) > 3000, "the orange shirt on the card", characters, card, c => c.R > c.B + 0.3f);

        // The stage from the title's Play: the grass in view and the score bar's pink hearts; then its result panel.
        AssertRegion(Share(fight, new Region(0, 80, 1280, 560), Grass) > 0.25, "the stage's grass", fight, new Region(0, 80, 1280, 560), Grass);
        AssertRegion(Count(fight, new Region(16, 12, 560, 60), Near(s_pink, 0.15f)) > 100, "the hearts", fight, new Region(16, 12, 560, 60), Near(s_pink, 0.15f));
        AssertRegion(Count(result, new Region(400, 180, 480, 60), Near(s_yellow, 0.15f)) > 200, "the result's title", result, new Region(400, 180, 480, 60), Near(s_yellow, 0.15f));
        AssertRegion(Count(result, new Region(400, 286, 480, 76), White) > 300, "the result's score", result, new Region(400, 286, 480, 76), White);

        // Out of hearts: the revive panel with its pink title and the Watch and Give up buttons.
        AssertRegion(Count(revive, new Region(400, 230, 480, 60), Near(s_pink, 0.15f)) > 300, "the revive's title", revive, new Region(400, 230, 480, 60), Near(s_pink, 0.15f));
        foreach (int left in new[] { 440, 660 })
            AssertRegion(Share(revive, new Region(left, 410, 180, 44), ButtonBlue) > 0.5, $"the revive's button at {left}", revive, new Region(left, 410, 180, 44), ButtonBlue);
    }
}
