/*
 * Builds small scenes for window tests and reads colours back from their screenshots. Add and Eye
 * create the entities; afterwards a world position goes through Screen to a picture point, At
 * reads the pixel there, and AssertColor compares it with the expected colour.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>What window tests build their scenes and check their pictures with.</summary>
internal static class Scenery
{
    public static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position, float scale = 1, int layer = 0)
    {
        var entity = new Entity(name) { Layer = layer };
        entity.Transform.Position = position;
        entity.Transform.LocalScale = new Vector3(scale);
        var renderer = entity.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    /// <summary>A camera 6 units in front of the origin, looking at it along +z, clearing to <paramref name="background"/>.</summary>
    public static Camera Eye(Color background)
    {
        var camera = new Entity("camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.BackgroundColor = background;
        return camera;
    }

    public static Material Unlit(Color color, string shader = ShaderRegistry.Unlit) => new(shader) { Color = color };

    public static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The casts drop the fraction, so (12.9, 7.2) reads pixel (12, 7). Rows need no flip, as
    /// screen points and Shoot's pictures both start at the bottom.
    /// </summary>
    public static Color At(Texture2D picture, Vector2 point) => picture.GetPixel((int)point.X, (int)point.Y);

    public static void AssertColor(Color expected, Color actual, float tolerance = 0.03f)
    {
        // Alpha is not compared. The default 0.03 allows about 7 steps of 255 per channel.
        bool near = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }
}
