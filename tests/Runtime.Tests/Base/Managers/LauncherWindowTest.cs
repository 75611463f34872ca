using Engine;
using Runtime.Tests.Support;
using static Runtime.Tests.Support.DemoShot;

namespace Runtime.Tests.Base.Managers;

/// <summary>The demo's scripted launch in a window (a virtual display under test.sh): the loading screen, then the title level.</summary>
public sealed class LauncherWindowTest : IDisposable
{
    // The loading screen's backdrop and bar, as the demo content sets them.
    static readonly Color s_loadingBackdrop = Hex("#141A2A");
    static readonly Color s_loadingBar = Hex("#5AC8FA");

    readonly string _dir = Directory.CreateTempSubdirectory("runtime-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task TheLoadingScreenShowsFirstAndTheTitleLevelWithItsPropsAfterIt()
    {
        // At 1.2 s the loading screen is up; at 4 s it has closed and the title level and its props are in.
        var (_, loading) = await DemoShot.RunAsync(_dir, frames: 60);
        Assert.True(Share(loading, s_loadingBackdrop) > 0.8, "the loading screen's backdrop does not cover the screen");
        Assert.True(Share(loading, s_loadingBar) > 0.01, "the loading bar is not drawn");
        Assert.True(Share(loading, Color.White) > 0.002, "the loading title is not drawn");

        var (_, level) = await DemoShot.RunAsync(_dir, frames: 200);
        // Overlays blended over the level's background may come near the backdrop's colour; the bar is gone for sure.
        Assert.Equal(0, Share(level, s_loadingBar));
        Assert.True(Share(level, s_loadingBackdrop) < 0.05, "the loading screen's backdrop still covers part of the screen");
        Assert.True(Count(level, c => c.R > 0.7f && c.G < 0.5f && c.B is > 0.3f and < 0.65f) > 1500, "the pink slimes loaded by the scripts are not in the picture");
        Assert.True(Count(level, c => c.B > 0.6f && c.R > 0.35f && c.G < 0.4f) > 3000, "the purple slime king loaded by the scripts is not in the picture");
    }
}
