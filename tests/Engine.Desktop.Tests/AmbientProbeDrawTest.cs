/*
 * Draws two white lit balls in a real window and checks that each takes the colour of the ambient
 * probe at its own position, then that both fall back to the world's ambient colour once the
 * probes are cleared. No light is added, so ambient light alone decides the colours.
 */
using System.Numerics;
using Engine.Rendering;
using static Engine.Desktop.Tests.Scenery;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class AmbientProbeDrawTest : IDisposable
{
    readonly WindowFixture _window;
    readonly World _world;

    public AmbientProbeDrawTest(WindowFixture window)
    {
        _window = window;
        _world = new World(window.Backend);
        // The entities below are created without naming a world, so the world has to exist before
        // any of them.
        _world.Frame(0);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Lit_surfaces_take_the_ambient_light_of_the_probes_near_them_until_they_are_cleared()
    {
        var camera = new Entity("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -6);
        // Differs from both probe colours, so green or red can come only from a probe and grey
        // only from this value.
        _world.Rendering.AmbientColor = new Color(0.5f, 0.5f, 0.5f);
        var white = new Material(ShaderRegistry.Lit) { Color = Color.White };
        var left = Add("left ball", BuiltinResources.Sphere, white, new Vector3(-1.5f, 0, 0), 1.5f);
        var right = Add("right ball", BuiltinResources.Sphere, white, new Vector3(1.5f, 0, 0), 1.5f);
        _world.Rendering.AmbientProbes.Add(left.Transform.Position, Color.Green);
        _world.Rendering.AmbientProbes.Add(right.Transform.Position, Color.Red);
        // Camera and balls stay put, so the same two points serve both pictures.
        var leftCentre = Screen(camera, left.Transform.Position);
        var rightCentre = Screen(camera, right.Transform.Position);

        var probed = _window.Shoot(_world, "ambient probes");
        AssertColor(Color.Green, At(probed, leftCentre));
        AssertColor(Color.Red, At(probed, rightCentre));

        _world.Rendering.AmbientProbes.Clear();
        var cleared = _window.Shoot(_world, "ambient probes cleared");
        AssertColor(Color.Gray, At(cleared, leftCentre));
        AssertColor(Color.Gray, At(cleared, rightCentre));
    }
}
