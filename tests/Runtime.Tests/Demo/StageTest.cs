using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Game;
using Game.Tests;
using Runtime.Tests.Support;

namespace Runtime.Tests.Demo;

/// <summary>
/// The demo's stage played on the real host with recorded input: headless from the key that opens it to the result,
/// and in a window for what the screen shows in the fight and on the result panel.
/// </summary>
public sealed partial class StageTest : IDisposable
{
    const string Said = "[Info] demo stage: ";

    readonly string _dir = Directory.CreateTempSubdirectory("demo-stage-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // 3 opens the stage at frame 150; a tap skips its cutscene at 190. A drag walks the hero a little, then a tap
    // every 18 frames throws at the nearest slime (or skips the king's cutscene) until the king is beaten, near 990.
    internal static List<string> StageEvents(bool fight)
    {
        var events = new List<string> { DemoInput.Key("D3", 150), DemoInput.Tap(190) };
        if (fight)
        {
            events.Add(DemoInput.Drag(200, Enumerable.Range(0, 40).Select(i => new Vector2(640 + 12 * Math.Min(i, 5), 300 + 6 * Math.Min(i, 5))).ToList()));
            for (int frame = 250; frame < 1000; frame += 18)
                events.Add(DemoInput.Tap(frame));
        }
        return events;
    }

    static string PlayEvents(bool fight) => DemoInput.File(StageEvents(fight));

    async Task<GameRun> PlayHeadless(bool fight, int frames)
    {
        string file = Path.Combine(_dir, "events.json");
        File.WriteAllText(file, PlayEvents(fight));
        var run = await GameProcess.RunAsync(["--content", ContentFolder.Find(null), "--headless", "--frames",
            frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.02", "--events", file]);
        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        return run;
    }

    [GeneratedRegex(@"result: (won|lost), score (\d+), gems (\d+), hearts (\d+), time bonus (\d+)$")]
    private static partial Regex ResultLine();

    [Fact]
    public async Task TappingBeatsTheSlimesAndTheKingAndTheScoreAddsUpWhatHappened()
    {
        var run = await PlayHeadless(fight: true, frames: 1100);

        var said = run.Lines.Where(l => l.StartsWith(Said, StringComparison.Ordinal)).Select(l => l[Said.Length..]).ToList();
        // The flow in order: the opening cutscene, six slimes, the king's cutscene, the king, the result.
        string[] milestones = ["cutscene: intro", "the fight starts: beat 6 slimes", "cutscene: boss", "the slime king comes"];
        Assert.Equal(milestones, said.Where(milestones.Contains));
        Assert.Equal(Enumerable.Range(1, 6).Select(n => $"a slime is beaten ({n} of 6)"),
            said.Where(s => s.StartsWith("a slime is beaten", StringComparison.Ordinal)).Select(s => s[..(s.IndexOf(')') + 1)]));
        Assert.True(said.IndexOf("cutscene: boss") > said.FindLastIndex(s => s.StartsWith("a slime is beaten", StringComparison.Ordinal)));
        Assert.Contains(said, s => s.StartsWith("the slime king is beaten", StringComparison.Ordinal));

        var result = ResultLine().Match(said.Single(s => s.StartsWith("result:", StringComparison.Ordinal)));
        Assert.True(result.Success, string.Join('\n', said));
        int Number(int group) => int.Parse(result.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.Equal("won", result.Groups[1].Value);
        int gems = Number(3), hearts = Number(4), bonus = Number(5);
        // Every hit the hero took is one heart fewer; the king drops three gems, so some were picked up.
        Assert.Equal(3 - said.Count(s => s.Contains("hearts left", StringComparison.Ordinal)), hearts);
        Assert.InRange(gems, 3, 9);
        Assert.InRange(bonus, 1, 1500);
        Assert.Equal(6 * 100 + 1000 + gems * 50 + hearts * 300 + bonus, Number(2));
    }

    [Fact]
    public async Task AHeroWhoDoesNothingIsCaughtThreeTimesAndIsOfferedARevive()
    {
        var run = await PlayHeadless(fight: false, frames: 1100);

        var said = run.Lines.Where(l => l.StartsWith(Said, StringComparison.Ordinal)).Select(l => l[Said.Length..]).ToList();
        Assert.Equal(["a slime got the hero, 2 hearts left", "a slime got the hero, 1 hearts left", "a slime got the hero, 0 hearts left"],
            said.Where(s => s.Contains("hearts left", StringComparison.Ordinal)));
        // The first time, the stage waits for the player to watch the video or give up (content/Tests/revive_test.lua).
        Assert.Equal("out of hearts: a video would bring them back", said.Last());
    }

    [Fact]
    public async Task TheFightAndTheResultShowTheGardenTheBarAndThePanel()
    {
        string events = PlayEvents(fight: true);
        var (_, fight) = await DemoShot.RunAsync(_dir, 400, events);
        var (_, result) = await DemoShot.RunAsync(_dir, 1010, events);

        // The fight: the lit grass fills much of the view, the bar at the top left has its dark panel and the yellow
        // score, and the hearts are drawn in pink.
        Assert.True(Share(fight, Grassy) > 0.25, "the garden's grass is not in view");
        var bar = new Region(16, 12, 560, 60);
        Assert.True(Share(fight, bar, c => c.B > c.R + 0.1f && c.R < 0.25f) > 0.4, "the score bar's panel is missing");
        Assert.True(Count(fight, bar, c => Near(c, DemoShot.Hex("#FFE08A"), 0.15f)) > 40, "the score is not drawn");
        Assert.True(Count(fight, bar, c => Near(c, DemoShot.Hex("#FF6B8B"), 0.15f)) > 100, "the hearts are not drawn");

        // The result: the panel in the middle with the yellow title and the white score over it, the garden dimmed.
        var panel = new Region(400, 160, 480, 400);
        Assert.True(Share(result, panel, c => c.B > c.R + 0.1f && c.R < 0.25f) > 0.5, "the result panel is missing");
        Assert.True(Count(result, new Region(400, 180, 480, 60), c => Near(c, DemoShot.Hex("#FFE08A"), 0.15f)) > 200, "the title is not drawn");
        Assert.True(Count(result, new Region(400, 286, 480, 76), c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 300, "the score is not drawn");
        Assert.True(Share(result, Grassy) < Share(fight, Grassy) / 2, "the garden behind the result is not dimmed");
    }

    // A rectangle of the screen as it is drawn: from the top left, y down.
    sealed record Region(int X, int Y, int Width, int Height);

    static bool Grassy(Color c) => c.G > c.R + 0.08f && c.G > c.B + 0.12f && c.G > 0.35f;

    static bool Near(Color a, Color b, float tolerance) => DemoShot.Distance(a, b) < tolerance;

    static double Share(Engine.Rendering.Texture2D picture, Func<Color, bool> match) =>
        DemoShot.Count(picture, match) / (double)(picture.Width * picture.Height);

    static int Count(Engine.Rendering.Texture2D picture, Region r, Func<Color, bool> match)
    {
        int count = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
                if (match(picture.GetPixel(x, picture.Height - 1 - y)))
                    count++;
        return count;
    }

    static double Share(Engine.Rendering.Texture2D picture, Region r, Func<Color, bool> match) =>
        Count(picture, r, match) / (double)(r.Width * r.Height);
}
