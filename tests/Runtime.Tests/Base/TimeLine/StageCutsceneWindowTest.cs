using Engine;
using Engine.Rendering;
using Runtime.Tests.Support;
using static Runtime.Tests.Support.DemoShot;

namespace Runtime.Tests.Base.TimeLine;

/// <summary>
/// The demo's stage cutscene in a window: P in the demo level plays it with the hero and the attacker bound at run
/// time, its camera track takes the view from the level's camera, the scripts list the script clips the stage
/// reported, and after its end the level's own view comes back with nothing of the cutscene left.
/// </summary>
public sealed class StageCutsceneWindowTest : IDisposable
{
    // P goes in once the level is in; at 0.02 s a frame the cutscene's time is (frame - PlayFrame) / 50 s.
    const int PlayFrame = 180;

    readonly string _dir = Directory.CreateTempSubdirectory("demo-cutscene-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string PressP => $$"""{ "events": [ { "frame": {{PlayFrame}}, "type": "keyDown", "key": "P" }, { "frame": {{PlayFrame + 2}}, "type": "keyUp", "key": "P" } ] }""";

    /// <summary>The share of pixels that differ by more than 0.1 between two pictures of the same size.</summary>
    static double Changed(Texture2D a, Texture2D b)
    {
        int changed = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 0.1f)
                    changed++;
        return changed / (double)(a.Width * a.Height);
    }

    /// <summary>Pixels of the panel's heading colour in the panel at the top centre (screen origin at the bottom left).</summary>
    static int Heading(Texture2D picture)
    {
        var yellow = new Color(1f, 0.85f, 0.3f);
        int count = 0;
        for (int y = picture.Height - 60; y < picture.Height - 16; y++)
            for (int x = picture.Width / 2 - 170; x < picture.Width / 2 + 170; x++)
                if (Distance(picture.GetPixel(x, y), yellow) < 0.15f)
                    count++;
        return count;
    }

    [Fact]
    public async Task WhileItPlaysTheShotsShowTheStageAndThePanelListsTheScriptClips()
    {
        // One picture in the wide shot, one in the close shot, each beside the level at the same frame without it.
        int[] frames = [PlayFrame + 50, PlayFrame + 125];
        var runs = frames.SelectMany(f => new[] { DemoShot.RunAsync(_dir, f), DemoShot.RunAsync(_dir, f, PressP) }).ToArray();
        var shots = await Task.WhenAll(runs);

        for (int i = 0; i < frames.Length; i++)
        {
            var (_, before) = shots[2 * i];
            var (run, during) = shots[2 * i + 1];
            Assert.Contains("[Info] demo: script clip 1,0 is Hero's, in StageCut", run.Lines);
            Assert.Contains("[Info] demo: script clip 1,1 is Hero's, in StageCut", run.Lines);
            Assert.Contains("[Info] demo: cutscene plays, hero clip 1, 2 script clips bound, 4.5 s", run.Lines);
            Assert.True(Heading(during) > 150, $"frame {frames[i]}: the panel's heading shows {Heading(during)} pixels");
            Assert.Equal(0, Heading(before));
            // The shot camera stands elsewhere than the level's, so most of the picture changes.
            Assert.True(Changed(before, during) > 0.4, $"frame {frames[i]}: only {Changed(before, during):P0} of the picture changed");
        }
    }

    [Fact]
    public async Task AfterItsEndTheLevelsViewComesBackWithNothingOfTheCutsceneLeft()
    {
        const int frame = PlayFrame + 330;
        var level = DemoShot.RunAsync(_dir, frame);
        var cutscene = DemoShot.RunAsync(_dir, frame, PressP);
        var (_, before) = await level;
        var (run, after) = await cutscene;

        Assert.Contains("[Info] demo: cutscene over", run.Lines);
        Assert.Equal(0, Heading(after));
        // The main camera blends back to the level's camera; the brain's blend is over by now.
        Assert.True(Changed(before, after) < 0.02, $"{Changed(before, after):P1} of the picture still differs");
    }
}
