/*
 * Drives PlatformServices by hand in a world of its own: World.Frame moves time on and Update lets
 * the services act, so ads end and load callbacks arrive only as the test steps them. Ads are seen
 * through the screen's draw commands, warnings through the captured log.
 */
using Engine;
using Engine.Rendering;
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class PlatformServicesTest : IDisposable
{
    readonly World _world = new();
    readonly List<string> _log = new();
    readonly PlatformServices _services;

    public PlatformServicesTest()
    {
        _world.Log.AddSink((severity, message) => _log.Add($"{severity}: {message}"));
        _services = new PlatformServices(_world, adSeconds: 0.5f);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AnAdIsDrawnOverTheGameUntilItsTimeIsUpAndThenReportsOnce()
    {
        _services.SetAdUnits(AdKind.Video, ["0123456789abcdef"]);
        int closed = 0;
        Assert.True(_services.ShowAd(AdKind.Video, () => closed++));
        // The refused call has a callback that adds 100, so a final count of 1 proves both that it
        // never ran and that the first ran once.
        Assert.False(_services.ShowAd(AdKind.Video, () => closed += 100));

        var drawn = new List<int>();
        // Four steps of 0.125 make up the 0.5 second ad, so it is drawn in four frames and gone in
        // the next four. The step is exact in binary, so no rounding shifts the end.
        for (int frame = 0; frame < 8; frame++)
        {
            _world.Frame(0.125f);
            _services.Update();
            drawn.Add(_world.Rendering.Screen.Commands.Count(c => c.Kind == ScreenDrawKind.Text && c.Text!.Contains("Video ad", StringComparison.Ordinal)));
        }

        Assert.Equal([1, 1, 1, 1, 0, 0, 0, 0], drawn);
        Assert.Equal(1, closed);
        Assert.False(_services.IsShowingAd);
        Assert.DoesNotContain(_log, l => l.Contains("0123456789abcdef", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAUnitNoAdIsShownAndALoadReportsNotReadyOnTheNextUpdate()
    {
        // Empty and blank strings do not count as units, so this kind stays unset.
        _services.SetAdUnits(AdKind.Video, ["", " "]);
        Assert.False(_services.ShowAd(AdKind.Video, () => Assert.Fail("closed without being shown")));
        Assert.Contains("Warning: platform services: no Video ad unit is set; the ad is not shown", _log);

        var loads = new List<(AdKind, bool)>();
        _services.SetAdUnits(AdKind.Banner, ["fedcba9876543210"]);
        _services.LoadAd(AdKind.Video, ready => loads.Add((AdKind.Video, ready)));
        _services.LoadAd(AdKind.Banner, ready => loads.Add((AdKind.Banner, ready)));
        // Callbacks wait for Update even when the answer is already known, and then run in the
        // order requested.
        Assert.Empty(loads);
        _services.Update();
        Assert.Equal([(AdKind.Video, false), (AdKind.Banner, true)], loads);
        _services.Update();
        Assert.Equal(2, loads.Count);
    }
}
