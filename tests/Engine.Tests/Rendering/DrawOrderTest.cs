/*
 * Checks what is drawn and in which order: cameras through GetCamerasInDrawOrder, and the
 * renderers one camera sees through CameraDrawList. The helpers MakeCamera and MakeRenderer build
 * named entities, and the tests compare those names with the expected sequence. Both the camera
 * list and the draw list are filled again in some tests, so each refill must replace the earlier
 * content.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class DrawOrderTest : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A camera without a target draws to the screen.
    /// </summary>
    static Camera MakeCamera(string name, float depth, RenderTexture? target = null)
    {
        var camera = new Entity(name).Add<Camera>();
        camera.Depth = depth;
        camera.TargetTexture = target;
        return camera;
    }

    /// <summary>
    /// A null material leaves the renderer to the default one, which lands in the opaque list.
    /// </summary>
    static MeshRenderer MakeRenderer(string name, Vector3 position, Material? material = null, int layer = 0)
    {
        var entity = new Entity(name) { Layer = layer };
        entity.Transform.Position = position;
        var renderer = entity.Add<MeshRenderer>();
        renderer.Mesh = BuiltinResources.Cube;
        renderer.Material = material;
        return renderer;
    }

    [Fact]
    public void Cameras_draw_targets_first_then_the_screen_each_by_depth_and_only_while_enabled()
    {
        var screenHigh = MakeCamera("screen high", 5);
        var screenLow = MakeCamera("screen low", -1);
        var screenTie = MakeCamera("screen tie", 5);
        var targetLate = MakeCamera("target late", 10, new RenderTexture(8, 8));
        var targetEarly = MakeCamera("target early", 0, new RenderTexture(8, 8));
        var disabled = MakeCamera("disabled", 0);
        disabled.Enabled = false;
        var inactive = MakeCamera("inactive", 0);
        inactive.Entity.SetActive(false);

        var order = new List<Camera>();
        _world.Rendering.GetCamerasInDrawOrder(order);
        // Having a target outranks depth: "target late" at 10 comes before "screen low" at -1. The
        // two cameras at depth 5 keep their creation order.
        Assert.Equal(["target early", "target late", "screen low", "screen high", "screen tie"], order.Select(c => c.Entity.Name));

        inactive.Entity.SetActive(true);
        // DestroyNow removes the camera at once, so it is gone from the next list without a frame
        // being run.
        EngineObject.DestroyNow(screenHigh.Entity);
        _world.Rendering.GetCamerasInDrawOrder(order);
        // Once active, the camera at depth 0 falls between those at -1 and 5.
        Assert.Equal(["target early", "target late", "screen low", "inactive", "screen tie"], order.Select(c => c.Entity.Name));
    }

    [Fact]
    public void Only_renderers_on_layers_of_the_culling_mask_are_drawn_and_not_those_that_only_cast_shadows()
    {
        var camera = MakeCamera("camera", 0);
        MakeRenderer("default layer", new Vector3(0, 0, 5));
        MakeRenderer("layer 8", new Vector3(0, 0, 5), layer: 8);
        MakeRenderer("hidden", new Vector3(0, 0, 5), layer: 8).Enabled = false;
        MakeRenderer("shadows only", new Vector3(0, 0, 5), layer: 8).ShadowCasting = ShadowCasting.ShadowsOnly;
        // Switching off shadow casting must not hide the object itself.
        MakeRenderer("casts none", new Vector3(0, 0, 5), layer: 8).ShadowCasting = ShadowCasting.Off;
        var list = new CameraDrawList();

        camera.CullingMask = 1 << 8;
        list.Build(camera);
        Assert.Equal(["layer 8", "casts none"], list.Opaque.Select(d => d.Renderer.Entity.Name));

        // Every layer but 8, which leaves only the renderer on layer 0.
        camera.CullingMask = ~(1 << 8);
        list.Build(camera);
        Assert.Equal(["default layer"], list.Opaque.Select(d => d.Renderer.Entity.Name));
    }

    [Theory]
    [InlineData(false, TransparencySortMode.Default, new[] { "wide", "deep", "near" })]
    [InlineData(false, TransparencySortMode.Orthographic, new[] { "deep", "wide", "near" })]
    [InlineData(true, TransparencySortMode.Default, new[] { "deep", "wide", "near" })]
    [InlineData(true, TransparencySortMode.Perspective, new[] { "wide", "deep", "near" })]
    public void Transparent_objects_draw_back_to_front_by_the_sort_mode(bool orthographic, TransparencySortMode mode, string[] expected)
    {
        var camera = MakeCamera("camera", 0);
        camera.Orthographic = orthographic;
        camera.SortMode = mode;
        var glass = new Material(ShaderRegistry.UnlitTransparent, "glass");
        // "wide" is farther from the camera, "deep" lies farther along the view direction.
        MakeRenderer("near", new Vector3(0, 0, 2), glass);
        // This one is sqrt(144 + 25) = 13 away but only 5 deep, while "deep" is 9 by both
        // measures. Sorting by distance therefore puts "wide" first, and sorting by depth puts
        // "deep" first.
        MakeRenderer("wide", new Vector3(12, 0, 5), glass);
        MakeRenderer("deep", new Vector3(0, 0, 9), glass);
        MakeRenderer("solid", new Vector3(0, 0, 20));
        var list = new CameraDrawList();
        list.Build(camera);
        Assert.Equal(expected, list.Transparent.Select(d => d.Renderer.Entity.Name));
        Assert.Equal(["solid"], list.Opaque.Select(d => d.Renderer.Entity.Name));
    }

    [Fact]
    public void Each_submesh_draws_with_its_own_material_and_empty_ones_not_at_all()
    {
        var camera = MakeCamera("camera", 0);
        var mesh = MeshShapes.Cube("two parts");
        // Copies the indices first, because submesh 0 is overwritten below while its second part
        // is still needed.
        var indices = mesh.GetIndices(0).ToArray();
        // Submesh 1 gets no indices, so it is the empty one that must not be drawn.
        mesh.SetSubmeshCount(3);
        mesh.SetIndices(0, indices[..18]);
        mesh.SetIndices(2, indices[18..]);
        var red = new Material(ShaderRegistry.Lit, "red");
        var renderer = MakeRenderer("object", Vector3.Zero, red);
        renderer.Mesh = mesh;
        MakeRenderer("no mesh", Vector3.Zero).Mesh = null;
        var list = new CameraDrawList();
        list.Build(camera);
        // The renderer has a single material, which serves submesh 0. Submesh 2 has none of its
        // own and falls back to the default, and the renderer without a mesh adds nothing.
        Assert.Equal([(0, "red"), (2, "Default-Material")], list.Opaque.Select(d => (d.Submesh, d.Material.Name)));
    }
}
