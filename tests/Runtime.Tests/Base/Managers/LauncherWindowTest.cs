using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;
using Game.Tests;

namespace Runtime.Tests.Base.Managers;

/// <summary>The demo's scripted launch in a window (a virtual display under test.sh): the loading screen, then the first level.</summary>
public sealed class LauncherWindowTest : IDisposable
{
    // The loading screen's backdrop and bar, and the level camera's background, as the demo content sets them.
    static readonly Color s_loadingBackdrop = Hex("#141A2A");
    static readonly Color s_loadingBar = Hex("#5AC8FA");
    static readonly Color s_levelBackground = Hex("#1E2A3A");

    readonly string _dir = Directory.CreateTempSubdirectory("runtime-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task TheLoadingScreenShowsFirstAndTheLevelWithItsPropsAfterIt()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");

        // At 1.2 s the loading screen is up; at 4 s it has closed and the level and its props are in.
        var loading = await Screenshot(frames: 60);
        Assert.True(Share(loading, s_loadingBackdrop) > 0.8, "the loading screen's backdrop does not cover the screen");
        Assert.True(Share(loading, s_loadingBar) > 0.01, "the loading bar is not drawn");
        Assert.True(Share(loading, Color.White) > 0.002, "the loading title is not drawn");

        var level = await Screenshot(frames: 200);
        Assert.Equal(0, Share(level, s_loadingBackdrop));
        AssertNear(s_levelBackground, level.GetPixel(4, 4), "background at the bottom left");
        AssertNear(s_levelBackground, level.GetPixel(level.Width - 5, level.Height - 5), "background at the top right");
        Assert.True(Count(level, c => c.R > 0.6f && c.G > 0.5f && c.B < 0.35f) > 1500, "the yellow orb loaded by the scripts is not in the picture");
        Assert.True(Count(level, c => c.B > c.R + 0.2f && c.B > c.G) > 3000, "the level's blue ball is not in the picture");
    }

    async Task<Texture2D> Screenshot(int frames)
    {
        string shot = Path.Combine(_dir, $"frame{frames}.png");
        var run = await GameProcess.RunAsync(["--content", ContentFolder.Find(null), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--fixed-dt", "0.02", "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        var picture = Texture2D.DecodePng(File.ReadAllBytes(shot), shot);
        Assert.Equal((GameOptions.DefaultWidth, GameOptions.DefaultHeight), (picture.Width, picture.Height));
        return picture;
    }

    static double Share(Texture2D picture, Color colour) =>
        Count(picture, c => Vector3.Distance(new(c.R, c.G, c.B), new(colour.R, colour.G, colour.B)) < 0.02f) / (double)(picture.Width * picture.Height);

    static int Count(Texture2D picture, Func<Color, bool> match)
    {
        int count = 0;
        var pixels = picture.Pixels;
        for (int i = 0; i < pixels.Length; i += 4)
            if (match(new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f)))
                count++;
        return count;
    }

    static void AssertNear(Color expected, Color actual, string what) =>
        Assert.True(Vector3.Distance(new(expected.R, expected.G, expected.B), new(actual.R, actual.G, actual.B)) < 0.02f, $"{what}: expected {expected}, got {actual}");

    static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);
}
