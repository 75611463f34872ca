using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Game;
using Game.Tests;
using Runtime.Tests.Scripts.Slice;
using Runtime.Tests.Support;

namespace Runtime.Tests.Demo;

/// <summary>
/// The demo played through headless as a person would, in one run with one data folder: from boot to the stage and
/// its result, then the carving board and the fruit table to their goals; then a second run that continues in the
/// level the first one was left in and reads the best scores back from the player data.
/// </summary>
public sealed partial class PlayThroughTest : IDisposable
{
    const string LevelIn = "[Info] demo: the level is in (current scene ";

    readonly string _dir = Directory.CreateTempSubdirectory("demo-play-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Three stars traced on the carving board, side by side, one pointer sample a frame.
    static IEnumerable<string> CarveEvents(int frame)
    {
        foreach (int x in new[] { 420, 640, 860 })
        {
            var star = Enumerable.Range(0, 41).Select(i =>
            {
                double a = 2 * Math.PI * i / 40, r = 90 * (1 + 0.25 * Math.Cos(5 * a));
                return new Vector2((float)(x + r * Math.Cos(a)), (float)(380 + r * Math.Sin(a)));
            }).ToList();
            yield return DemoInput.Drag(frame, star);
            frame += star.Count + 20;
        }
    }

    // Four strokes of the knife through the row of melons: from where it lies, across the row, and back.
    static IEnumerable<string> FruitEvents(int frame)
    {
        foreach (float z in new[] { 0f, 0.35f, -0.35f, 0.6f })
        {
            var row = new Vector3(-3, 0, z);
            var world = Enumerable.Range(0, 16).Select(i => Vector3.Lerp(new Vector3(0, 0, -2.2f), row, i / 15f))
                .Concat(Enumerable.Range(1, 40).Select(i => Vector3.Lerp(row, row with { X = 3 }, i / 40f)))
                .Concat(Enumerable.Range(1, 15).Select(i => Vector3.Lerp(row with { X = 3 }, new Vector3(0, 0, -2.2f), i / 15f)));
            var path = SliceGamesWindowTest.FruitScreenPoints(world);
            yield return DemoInput.Drag(frame, path);
            frame += path.Length + 20;
        }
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

    [Fact]
    public async Task TheStageAndTheMiniGamesAreWonAndTheNextRunContinuesWithTheBestScores()
    {
        string data = Path.Combine(_dir, "data");
        var events = StageTest.StageEvents(fight: true);
        events.Add(DemoInput.Key("D1", 1020));
        events.AddRange(CarveEvents(1130));
        events.Add(DemoInput.Key("D2", 1340));
        events.AddRange(FruitEvents(1450));

        var first = await Run(data, 1850, events);

        Assert.Equal(["Demo", "Stage", "Carve", "Fruit"], first.Lines.Where(l => l.StartsWith(LevelIn, StringComparison.Ordinal))
            .Select(l => l[LevelIn.Length..].Split(' ')[0]));
        var results = first.Lines.Select(l => ResultLine().Match(l)).Where(m => m.Success).ToList();
        Assert.Equal(["Stage won", "Carve won", "Fruit won"], results.Select(m => m.Groups[1].Value + " " + m.Groups[2].Value));
        // Each game's first result is its best.
        Assert.All(results, m => Assert.Equal(m.Groups[3].Value, m.Groups[4].Value));
        Assert.Contains("[Info] demo goal: Carve reached: 3 of 3, score " + results[1].Groups[3].Value, first.Lines);
        Assert.Contains("[Info] demo goal: Fruit reached: 4 of 4, score " + results[2].Groups[3].Value, first.Lines);

        var next = await Run(data, 200, []);

        string best = string.Join(", ", results.Select(m => m.Groups[1].Value + " " + m.Groups[3].Value));
        Assert.Contains("[Info] demo result: best " + best, next.Lines);
        Assert.Equal("Fruit", next.Lines.Where(l => l.StartsWith(LevelIn, StringComparison.Ordinal)).Select(l => l[LevelIn.Length..].Split(' ')[0]).First());
    }
}
