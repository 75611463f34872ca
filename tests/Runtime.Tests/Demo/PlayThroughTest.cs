using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Game;
using Game.Tests;
using Runtime.Tests.Scripts.Coloring;
using Runtime.Tests.Scripts.Slice;
using Runtime.Tests.Support;

namespace Runtime.Tests.Demo;

/// <summary>
/// The demo played through headless as a person would, in one run with one data folder: from boot to the title
/// screen, its Play to the stage and its result, the result's Menu back to the title, the mini-games' list to the
/// carving board, the fruit table and the colouring ball, each to its goal, then the title's lobby, characters and
/// settings panels; then a second run that starts on the title, continues in the level the first one was left in,
/// reads the best scores back from the player data, and quits from the title.
/// </summary>
public sealed partial class PlayThroughTest : IDisposable
{
    const string LevelIn = "[Info] demo: the level is in (current scene ";

    // Screen points (origin top left) of the title's buttons, the mini-games' list and the result panel's Menu.
    static readonly (int X, int Y) s_play = (1060, 164), s_continue = (1060, 230), s_games = (1060, 296),
        s_lobby = (1060, 362), s_characters = (1060, 428), s_settings = (1060, 494), s_quit = (1060, 560),
        s_carve = (532, 206), s_fruit = (532, 290), s_coloring = (532, 374), s_resultMenu = (750, 482),
        s_language = (775, 502), s_settingsBack = (640, 602);

    readonly string _dir = Directory.CreateTempSubdirectory("demo-play-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Click((int X, int Y) at, int frame) => DemoInput.Click(at.X, at.Y, frame);

    // Three stars traced on the carving board, side by side, one pointer sample a frame; returns the frame after them.
    static int Carve(List<string> events, int frame)
    {
        foreach (int x in new[] { 420, 640, 860 })
        {
            var star = Enumerable.Range(0, 41).Select(i =>
            {
                double a = 2 * Math.PI * i / 40, r = 90 * (1 + 0.25 * Math.Cos(5 * a));
                return new Vector2((float)(x + r * Math.Cos(a)), (float)(380 + r * Math.Sin(a)));
            }).ToList();
            events.Add(DemoInput.Drag(frame, star));
            frame += star.Count + 20;
        }
        return frame;
    }

    // Four strokes of the knife through the row of melons: from where it lies, across the row, and back.
    static int Fruit(List<string> events, int frame)
    {
        foreach (float z in new[] { 0f, 0.35f, -0.35f, 0.6f })
        {
            var row = new Vector3(-3, 0, z);
            var world = Enumerable.Range(0, 16).Select(i => Vector3.Lerp(new Vector3(0, 0, -2.2f), row, i / 15f))
                .Concat(Enumerable.Range(1, 40).Select(i => Vector3.Lerp(row, row with { X = 3 }, i / 40f)))
                .Concat(Enumerable.Range(1, 15).Select(i => Vector3.Lerp(row with { X = 3 }, new Vector3(0, 0, -2.2f), i / 15f)));
            var path = SliceGamesWindowTest.FruitScreenPoints(world);
            events.Add(DemoInput.Drag(frame, path));
            frame += path.Length + 20;
        }
        return frame;
    }

    // The colouring ball painted in rows with the first colour until the goal.
    static int Paint(List<string> events, int frame)
    {
        foreach (var rows in new[] { ColoringLevelWindowTest.Rows(420, 520), ColoringLevelWindowTest.Rows(270, 370) })
        {
            events.Add(DemoInput.Drag(frame, rows));
            frame += rows.Count + 10;
        }
        return frame;
    }

    [GeneratedRegex(@"^\[Info\] demo result: (\w+) (won|lost), score (\d+), best (\d+)")]
    private static partial Regex ResultLine();

    async Task<GameRun> Run(string data, int frames, IEnumerable<string> events)
    {
        string file = Path.Combine(_dir, $"events{frames}.json");
        File.WriteAllText(file, DemoInput.File(events));
        var run = await GameProcess.RunAsync(["--content", ContentFolder.Find(null), "--headless", "--data", data,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.02", "--events", file]);
        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        return run;
    }

    static IEnumerable<string> LevelsIn(GameRun run) =>
        run.Lines.Where(l => l.StartsWith(LevelIn, StringComparison.Ordinal)).Select(l => l[LevelIn.Length..].Split(' ')[0]);

    // The title's own lines (but its best-scores line) and the panels it opened, in order.
    static IEnumerable<string> Screens(GameRun run) => run.Lines.Where(l =>
        l.StartsWith("[Info] demo title: ", StringComparison.Ordinal) && !l.StartsWith("[Info] demo title: best scores: ", StringComparison.Ordinal) || l.StartsWith("[Info] demo lobby: ", StringComparison.Ordinal) ||
        l is "[Info] demo: viewer: open" or "[Info] demo: viewer: closed" ||
        l.StartsWith("[Info] demo settings: ", StringComparison.Ordinal) && !l.Contains(", volume", StringComparison.Ordinal))
        .Select(l => l[7..]);

    [Fact]
    public async Task TheTitleLeadsThroughTheStageAndTheMiniGamesAndTheNextRunContinuesWithTheBestScores()
    {
        string data = Path.Combine(_dir, "data");
        // The stage from the title's Play (its events start with the key that opens it: the click stands in for it).
        var events = StageTest.StageEvents(fight: true);
        events[0] = Click(s_play, 150);
        events.Add(Click(s_resultMenu, 1030));
        events.Add(Click(s_games, 1100));
        events.Add(Click(s_carve, 1120));
        int frame = Carve(events, 1230);
        events.Add(DemoInput.Key("Escape", frame + 20));
        events.Add(Click(s_games, frame + 80));
        events.Add(Click(s_fruit, frame + 100));
        frame = Fruit(events, frame + 210);
        events.Add(DemoInput.Key("Escape", frame + 20));
        events.Add(Click(s_games, frame + 80));
        events.Add(Click(s_coloring, frame + 100));
        // The painted ball stays in view a moment before its result panel.
        frame = Paint(events, frame + 210) + 180;
        events.Add(DemoInput.Key("Escape", frame + 20));
        events.Add(Click(s_lobby, frame + 80));
        events.Add(DemoInput.Key("Escape", frame + 100));
        events.Add(Click(s_characters, frame + 120));
        events.Add(DemoInput.Key("Escape", frame + 160));
        events.Add(Click(s_settings, frame + 180));
        events.Add(Click(s_language, frame + 200));
        events.Add(Click(s_language, frame + 220));
        events.Add(Click(s_settingsBack, frame + 240));

        var first = await Run(data, frame + 280, events);

        Assert.Equal(["Title", "Stage", "Title", "Carve", "Title", "Fruit", "Title", "Coloring", "Title"], LevelsIn(first));
        var results = first.Lines.Select(l => ResultLine().Match(l)).Where(m => m.Success).ToList();
        Assert.Equal(["Stage won", "Carve won", "Fruit won", "Coloring won"], results.Select(m => m.Groups[1].Value + " " + m.Groups[2].Value));
        // Each game's first result is its best.
        Assert.All(results, m => Assert.Equal(m.Groups[3].Value, m.Groups[4].Value));
        Assert.Contains("[Info] demo goal: Carve reached: 3 of 3, score " + results[1].Groups[3].Value, first.Lines);
        Assert.Contains("[Info] demo goal: Fruit reached: 4 of 4, score " + results[2].Groups[3].Value, first.Lines);
        Assert.Contains(first.Lines, l => l.StartsWith("[Info] demo: colouring done: 15% coloured with 1 colours", StringComparison.Ordinal));
        Assert.Equal([
            "demo title: the title screen is up, no save to continue",
            "demo title: the title screen is up, continue",
            "demo title: the mini-games are open",
            "demo title: the title screen is up, continue",
            "demo title: the mini-games are open",
            "demo title: the title screen is up, continue",
            "demo title: the mini-games are open",
            "demo title: the title screen is up, continue",
            "demo lobby: open", "demo lobby: closed",
            "demo: viewer: open", "demo: viewer: closed",
            "demo settings: the panel is open", "demo settings: language zh", "demo settings: language en",
            "demo settings: the panel is closed",
        ], Screens(first));
        // The best-scores line names the games as their buttons do, and follows the settings' switch to Chinese.
        Assert.Contains(first.Lines, l => l.StartsWith("[Info] demo title: best scores: ★ Stage ", StringComparison.Ordinal) && l.Contains("   Carving board ", StringComparison.Ordinal));
        Assert.Contains(first.Lines, l => l.StartsWith("[Info] demo title: best scores: ★ 闯关 ", StringComparison.Ordinal) && l.Contains("   雕刻木板 ", StringComparison.Ordinal));

        var next = await Run(data, 300, [Click(s_continue, 150), DemoInput.Key("Escape", 220), Click(s_quit, 280)]);

        string best = string.Join(", ", results.Select(m => m.Groups[1].Value + " " + m.Groups[3].Value));
        Assert.Contains("[Info] demo result: best " + best, next.Lines);
        Assert.Equal(["Title", "Coloring", "Title"], LevelsIn(next));
        Assert.Equal(["demo title: the title screen is up, continue", "demo title: continue in level 7",
            "demo title: the title screen is up, continue", "demo title: quit"], Screens(next));
        // The quit ends the run before its last frame.
        Assert.DoesNotContain(next.Lines, l => l.Contains("stopped after 300 frames", StringComparison.Ordinal));
    }
}
