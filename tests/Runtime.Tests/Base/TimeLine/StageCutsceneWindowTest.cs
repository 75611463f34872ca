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
    // Tab goes from the title screen to the test bench, and P goes in once it is in; at 0.02 s a frame the cutscene's
    // time is (frame - PlayFrame) / 50 s.
    const int BenchFrame = 130;
    const int PlayFrame = 200;

    readonly string _dir = Directory.CreateTempSubdirectory("demo-cutscene-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Press(string key, int frame) =>
        $$"""{ "frame": {{frame}}, "type": "keyDown", "key": "{{key}}" }, { "frame": {{frame + 2}}, "type": "keyUp", "key": "{{key}}" }""";

    static string ToBench => $$"""{ "events": [ {{Press("Tab", BenchFrame)}} ] }""";

    static string PressP => $$"""{ "events": [ {{Press("Tab", BenchFrame)}}, {{Press("P", PlayFrame)}} ] }""";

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

    /// <summary>Pixels of the panel's heading colour in the panel left of the top centre (screen origin at the bottom left).</summary>
    static int Heading(Texture2D picture)
    {
        var yellow = new Color(1f, 0.85f, 0.3f);
        int count = 0;
        for (int y = picture.Height - 60; y < picture.Height - 16; y++)
            for (int x = picture.Width / 2 - 260; x < picture.Width / 2 + 40; x++)
                if (Distance(picture.GetPixel(x, y), yellow) < 0.15f)
                    count++;
        return count;
    }

    [Fact]
    public async Task TheShotsShowTheStageWhileItPlaysAndTheLevelsViewComesBackAfterIt()
    {
        // Two runs at a time, as other window tests run: the wide and the close shot, then after the end beside the
        // level alone at the same frame.
        var shots = await Task.WhenAll(DemoShot.RunAsync(_dir, PlayFrame + 50, PressP), DemoShot.RunAsync(_dir, PlayFrame + 125, PressP));
        foreach (var (run, picture) in shots)
        {
            Assert.Contains("[Info] demo: script clip 1,0 is Hero's, in StageCut", run.Lines);
            Assert.Contains("[Info] demo: script clip 1,1 is Hero's, in StageCut", run.Lines);
            Assert.Contains("[Info] demo: cutscene plays, hero clip 1, 2 script clips bound, 4.5 s", run.Lines);
            Assert.True(Heading(picture) > 150, $"the panel's heading shows {Heading(picture)} pixels");
        }
        var (wide, close) = (shots[0].Picture, shots[1].Picture);
        // The close shot's camera stands elsewhere than the wide one's, so most of the picture changes.
        Assert.True(Changed(wide, close) > 0.4, $"only {Changed(wide, close):P0} of the picture changed between the shots");

        const int end = PlayFrame + 330;
        var ends = await Task.WhenAll(DemoShot.RunAsync(_dir, end, ToBench), DemoShot.RunAsync(_dir, end, PressP));
        var (level, after) = (ends[0].Picture, ends[1].Picture);
        Assert.Contains("[Info] demo: cutscene over", ends[1].Run.Lines);
        Assert.Equal(0, Heading(level));
        Assert.Equal(0, Heading(after));
        Assert.True(Changed(level, wide) > 0.4, $"the wide shot shows the level as its own camera does: {Changed(level, wide):P0} changed");
        // The main camera has blended back to the level's camera and the cutscene's objects are gone.
        Assert.True(Changed(level, after) < 0.02, $"{Changed(level, after):P1} of the picture still differs after the cutscene");
    }
}
