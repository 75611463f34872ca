/*
 * Checks that global shader values reach materials that lack their own, and that debug rays expire
 * and turn into line renderers only while visible. The globals are static and the rays belong to a
 * world, so the teardown resets both.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ShaderGlobalsAndDebugRaysTest : IDisposable
{
    readonly World _world = new();

    public void Dispose()
    {
        // The globals would otherwise outlive the test and show up in materials of other tests.
        ShaderGlobals.Clear();
        _world.Dispose();
    }

    [Fact]
    public void AGlobalVectorShowsInMaterialsThatDoNotSetTheirOwn()
    {
        var plain = new Material(ShaderRegistry.Lit);
        var own = new Material(ShaderRegistry.Lit);
        own.SetVector("_Wind", new Vector4(9, 9, 9, 9));
        // Set after both materials exist, so the global is looked up when read and not copied at
        // construction.
        ShaderGlobals.SetVector("_Wind", new Vector4(1, 0, 0, 2));
        Assert.Equal(new Vector4(1, 0, 0, 2), plain.GetVector("_Wind"));
        Assert.Equal(new Vector4(9, 9, 9, 9), own.GetVector("_Wind"));
        Assert.Equal(Vector4.Zero, plain.GetVector("_Other"));
    }

    [Fact]
    public void ARayLastsItsTimeAndIsDrawnOnlyWhenVisible()
    {
        var rays = DebugRays.Of(_world);
        rays.Add(Vector3.Zero, Vector3.UnitX, Color.Red, 10f);
        Assert.Equal(1, rays.Count);
        Assert.DoesNotContain(_world.Rendering.Renderers, r => r is LineRenderer);

        rays.Visible = true;
        // Only this ray gets a line; the one added while hidden is counted but stays undrawn.
        rays.Add(Vector3.Zero, new Vector3(0, 0, 2), Color.Red, 10f);
        _world.Frame(0.1f);
        var line = Assert.Single(_world.Rendering.Renderers.OfType<LineRenderer>());
        Assert.Equal(new Vector3(0, 0, 2), line.Points[1]);
        // With the frame above this makes 10.1 s, just past the 10 s both rays last.
        for (int i = 0; i < 100; i++)
            _world.Frame(0.1f);
        Assert.Equal(0, rays.Count);
        Assert.DoesNotContain(_world.Rendering.Renderers, r => r is LineRenderer);
    }
}
