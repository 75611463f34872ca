using System.Numerics;
using Engine.Rendering;
using static Engine.Desktop.Tests.Scenery;

namespace Engine.Desktop.Tests;

/// <summary>The character shader: light in flat bands, and its outlined variant's rim round the silhouette.</summary>
[Collection(WindowCollection.Name)]
public sealed class ToonDrawTest : IDisposable
{
    static readonly Color Background = new(0.1f, 0.1f, 0.2f);
    const float Scale = 1.6f;

    readonly WindowFixture _window;
    readonly World _world;
    readonly Camera _camera;

    public ToonDrawTest(WindowFixture window)
    {
        _window = window;
        _world = new World(window.Backend);
        _world.Frame(0);
        _camera = Eye(Background);
        _world.Rendering.AmbientColor = Color.Black;
        // The light comes from the upper left behind the camera, so the spheres shade from the upper left down.
        var light = new Entity("sun").Add<Light>();
        light.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.6f, -0.6f, 1)), Vector3.AxisY);
    }

    public void Dispose() => _world.Dispose();

    MeshRenderer Sphere(string name, string shader, float x)
    {
        var material = new Material(shader, name) { Color = Color.White };
        material.SetColor(ShaderRegistry.OutlineColorName, Color.Red);
        material.SetFloat(ShaderRegistry.OutlineWidthName, 0.15f);
        return Add(name, BuiltinResources.Sphere, material, new Vector3(x, 0, 0), Scale);
    }

    /// <summary>The pixels along the sphere's diagonal from the lit upper left to the dark lower right, inside its outline.</summary>
    List<Color> Diagonal(Texture2D picture, Vector3 centre)
    {
        var colours = new List<Color>();
        float radius = 0.5f * Scale * 0.85f;
        for (int i = -20; i <= 20; i++)
        {
            var offset = Vector3.Normalize(new Vector3(-1, 1, -0.2f)) * radius * i / 20f;
            colours.Add(At(picture, Screen(_camera, centre + offset with { Z = centre.Z - 0.3f })));
        }
        return colours;
    }

    static int Levels(IEnumerable<Color> colours) => colours.Select(c => (int)MathF.Round(c.R * 20)).Distinct().Count();

    [Fact]
    public void TheToonShaderLightsInFewFlatBandsWhereTheLitShaderShadesSmoothly()
    {
        var toon = Sphere("toon", ShaderRegistry.Toon, -1.4f);
        var lit = Sphere("lit", ShaderRegistry.Lit, 1.4f);

        var picture = _window.Shoot(_world, "toon bands");

        var toonLevels = Levels(Diagonal(picture, toon.Transform.Position));
        var litLevels = Levels(Diagonal(picture, lit.Transform.Position));
        Assert.InRange(toonLevels, 2, 3);
        Assert.True(litLevels > 6, $"the lit sphere shows only {litLevels} levels of grey");
    }

    [Fact]
    public void TheOutlinedVariantDrawsARimOfTheOutlineColourRoundTheSilhouetteOnly()
    {
        var plain = Sphere("plain", ShaderRegistry.Toon, -1.4f);
        var outlined = Sphere("outlined", ShaderRegistry.ToonOutline, 1.4f);

        var picture = _window.Shoot(_world, "toon outline");

        // Just outside the sphere's edge: the outline on one, the background on the other.
        var rim = new Vector3(0, 0.5f * Scale + 0.07f, 0);
        AssertColor(Color.Red, At(picture, Screen(_camera, outlined.Transform.Position + rim)));
        AssertColor(Background, At(picture, Screen(_camera, plain.Transform.Position + rim)));
        // The surface itself is not covered by the outline.
        var centre = At(picture, Screen(_camera, outlined.Transform.Position));
        Assert.True(centre.G > 0.4f && MathF.Abs(centre.R - centre.G) < 0.05f, $"the outlined sphere's middle should be its own grey, not {centre}");
    }
}
