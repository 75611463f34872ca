using Engine;
using Engine.Rendering;
using Runtime.Tests.Support;
using static Runtime.Tests.Support.DemoShot;

namespace Runtime.Tests.Base.Managers.Scene;

/// <summary>
/// The demo's first level in a window: the main camera shows the level camera's background through the level's picture
/// effects, and the scripts switch its virtual cameras (C), swap its backdrop's material (M) and name what a tap hits.
/// </summary>
public sealed class DemoLevelWindowTest : IDisposable
{
    // As the demo content sets them: the launch camera's and the level camera's backgrounds, the backdrop's first two
    // materials, and the level's effect profile (tint and saturation; the vignette darkens only the corners).
    static readonly Color s_launchBackground = Hex("#101420");
    static readonly Color s_levelBackground = Hex("#3A2D5C");
    static readonly Color s_dusk = Hex("#6B4C8A");
    static readonly Color s_dawn = Hex("#D9824F");
    static readonly Color s_tint = Hex("#FFF0E0");
    const float Saturation = 0.85f;

    // Screen points, origin at the bottom left: the sky above the backdrop, the bottom left corner, the backdrop
    // above the props, and the red cube, all as the front view shows them.
    static readonly (int X, int Y) s_sky = (640, 705), s_corner = (2, 2), s_backdrop = (640, 600), s_cube = (485, 420);

    readonly string _dir = Directory.CreateTempSubdirectory("demo-level-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Every run goes from the title screen to the test bench first (Tab), which is in view well before frame 190.
    static string Events(params string[] events) =>
        $$"""{ "events": [ {{string.Join(", ", [Press("Tab", 120), .. events])}} ] }""";

    // The release names the place too: in a window, the device's own pointer is read again every frame.
    static string Tap((int X, int Y) at, int frame) =>
        $$"""{ "frame": {{frame}}, "type": "mouseDown", "x": {{at.X}}, "y": {{at.Y}} }, { "frame": {{frame + 2}}, "type": "mouseUp", "x": {{at.X}}, "y": {{at.Y}} }""";

    static string Press(string key, int frame) =>
        $$"""{ "frame": {{frame}}, "type": "keyDown", "key": "{{key}}" }, { "frame": {{frame + 2}}, "type": "keyUp", "key": "{{key}}" }""";

    /// <summary>A colour as the level's effect volume leaves it away from the corners: tinted, then a little less saturated.</summary>
    static Color ThroughEffects(Color c)
    {
        var tinted = c * s_tint;
        float luminance = 0.2126f * tinted.R + 0.7152f * tinted.G + 0.0722f * tinted.B;
        float Mix(float v) => luminance + (v - luminance) * Saturation;
        return new Color(Mix(tinted.R), Mix(tinted.G), Mix(tinted.B));
    }

    static Color At(Texture2D picture, (int X, int Y) point) => picture.GetPixel(point.X, point.Y);

    static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public async Task TheLevelShowsItsOwnBackgroundThroughItsEffectsAndATapNamesWhatIsUnderThePointer()
    {
        var (run, picture) = await DemoShot.RunAsync(_dir, frames: 210, Events(Tap(s_cube, 190), Tap(s_sky, 196)));

        var sky = At(picture, s_sky);
        AssertNear(ThroughEffects(s_levelBackground), sky, "the sky above the backdrop");
        Assert.True(Distance(sky, s_levelBackground) > 0.04f, $"the sky {sky} shows the level's background untouched by its effects");
        Assert.True(Distance(sky, s_launchBackground) > 0.1f, $"the sky {sky} still shows the launch camera's background");
        var corner = At(picture, s_corner);
        Assert.True(Luminance(corner) < 0.6f * Luminance(sky), $"the corner {corner} is not darkened by the vignette against the sky {sky}");
        AssertNear(ThroughEffects(s_dusk), At(picture, s_backdrop), "the backdrop's first material");
        var taps = run.Lines.Where(l => l.StartsWith("[Info] demo: tapped ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, taps.Length);
        Assert.StartsWith("[Info] demo: tapped Cube at ", taps[0]);
        Assert.StartsWith("[Info] demo: tapped nothing at ", taps[1]);
    }

    [Fact]
    public async Task TheScriptsSwapTheBackdropsMaterial()
    {
        var (run, picture) = await DemoShot.RunAsync(_dir, frames: 200, Events(Press("M", 190)));

        Assert.Contains("[Info] demo: backdrop 2", run.Lines);
        AssertNear(ThroughEffects(s_dawn), At(picture, s_backdrop), "the backdrop's second material");
    }

    [Fact]
    public async Task SwitchingToAnotherVirtualCameraChangesTheView()
    {
        var front = DemoShot.RunAsync(_dir, frames: 260, Events());
        var side = DemoShot.RunAsync(_dir, frames: 260, Events(Press("C", 190)));
        var (_, before) = await front;
        var (run, after) = await side;

        Assert.Contains("[Info] demo: camera Side View", run.Lines);
        int changed = 0;
        for (int y = 0; y < before.Height; y += 4)
            for (int x = 0; x < before.Width; x += 4)
                if (Distance(before.GetPixel(x, y), after.GetPixel(x, y)) > 0.1f)
                    changed++;
        double share = changed / (double)(before.Width / 4 * (before.Height / 4));
        Assert.True(share > 0.3, $"only {share:P0} of the picture changed when the side view took over");
        // The sky stays the level's, whichever camera shows it.
        AssertNear(ThroughEffects(s_levelBackground), At(after, s_sky), "the sky in the side view", 0.03f);
    }
}
