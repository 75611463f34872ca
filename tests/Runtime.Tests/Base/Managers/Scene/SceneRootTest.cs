/*
 * Exercises the SceneRoot component in-process, on scenes built from short JSON texts in a
 * headless world. LoadRoot splices component fields and child objects into a one-root scene and
 * returns the component, on which the tests call methods directly; the map extent also needs a
 * frame to run before it is read. The tap tests start from TapScene, which puts a camera in front
 * of three colliders. The scene and camera managers hold static state, so the class joins a shared
 * collection, whose tests do not run in parallel, and disposes its rig after each test.
 */
using System.Numerics;
using Base.Managers;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Platform.Cameras;
using SceneRoot = global::Base.Managers.Scene.SceneRoot;

namespace Runtime.Tests.Base.Managers.Scene;

/// <summary>The root component of a content scene: map extent, camera switching, background materials, shaders, pool and taps.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class SceneRootTest : IDisposable
{
    const string MaterialError = "Error: 材质球索引超出范围！！！！！！";

    readonly SceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// rootJson lands right after the type field, so it must be empty or start with a comma;
    /// children must be a complete JSON array. The scene is loaded but not registered with
    /// SceneManager.
    /// </summary>
    SceneRoot LoadRoot(string rootJson, string children = "[]")
    {
        var scene = _rig.Load("Level", $$"""[ { "name": "Root", "components": [ { "type": "SceneRoot" {{rootJson}} } ], "children": {{children}} } ]""");
        return scene.Roots[0].Get<SceneRoot>()!;
    }

    /// <summary>
    /// Expected values run minX, minZ, maxX, maxZ. In the second row the markers stand at world x
    /// and z (-5, -1) and (-2, -7), and the maxima stay at their starting 0 because no coordinate
    /// exceeds it. In the third they are (-2, 5), (7, -1) and (2, 10), which gives -2, -1, 7, 10.
    /// The first row's holder has another name, so the starting values remain.
    /// </summary>
    public static TheoryData<string, string, float[]> Extents => new()
    {
        { "Elsewhere", "[-50, 0, -50]", [99999, 99999, 0, 0] },
        { "MapSide", "[-6, 0, -2] [-3, 0, -8]", [-5, -7, 0, 0] },
        { "MapSide", "[-3, 0, 4] [6, 1, -2] [1, 0, 9]", [-2, -1, 7, 10] },
    };

    [Theory]
    [MemberData(nameof(Extents))]
    public void TheMapExtentWidensToTheMarkersUnderMapSideWhenTheRootStarts(string holder, string markers, float[] expected)
    {
        // The holder sits at (1, 0, 1), so the markers count where they are in the world.
        var children = string.Join(", ", markers.Split("] [").Select(m => $$"""{ "position": [{{m.Trim('[', ']')}}] }"""));
        var root = LoadRoot("", $$"""[ { "name": "{{holder}}", "position": [1, 0, 1], "children": [ {{children}} ] } ]""");
        // Loading alone leaves the starting extent, a huge minimum and a zero maximum; the frame
        // below starts the root, which then reads the markers.
        Assert.Equal((99999f, 0f), (root.m_minX, root.m_maxX));

        _rig.Frame();

        Assert.True(expected.SequenceEqual([root.m_minX, root.m_minZ, root.m_maxX, root.m_maxZ]),
            $"{markers} under {holder}: got {root.m_minX}, {root.m_minZ}, {root.m_maxX}, {root.m_maxZ}");
    }

    [Fact]
    public void ExtentValuesSetInTheSceneAreWidenedNotReplaced()
    {
        // The marker at x 4, z 5 is weighed against each value: min(-10, 4) = -10, min(99999, 5) =
        // 5, max(1, 4) = 4 and max(20, 5) = 20. m_minZ is not given here, so it starts from its
        // default.
        var root = LoadRoot(""", "m_minX": -10, "m_maxX": 1, "m_maxZ": 20""", """[ { "name": "MapSide", "children": [ { "position": [4, 0, 5] } ] } ]""");
        _rig.Frame();
        Assert.Equal((-10f, 5f, 4f, 20f), (root.m_minX, root.m_minZ, root.m_maxX, root.m_maxZ));
    }

    [Fact]
    public void ChangeCameraActivatesTheNewOneBeforeDeactivatingTheLastSoTheSameIndexTwiceEndsOff()
    {
        var root = LoadRoot(""", "CMvcam": [ { "ref": "a" }, { "ref": "b" }, { "ref": "c" } ]""", """
            [ { "name": "A", "id": "a", "components": [ { "type": "VirtualCamera" } ] },
              { "name": "B", "id": "b", "active": false, "components": [ { "type": "VirtualCamera" } ] },
              { "name": "C", "id": "c", "active": false, "components": [ { "type": "VirtualCamera" } ] } ]
            """);
        string Active() => string.Concat(root.CMvcam.Select(c => c.Entity.ActiveSelf ? c.Entity.Name : "-"));

        // This first switch also turns A off, so index 0 counts as the last camera before any
        // call.
        root.Change_Camera(2);
        Assert.Equal("--C", Active());
        root.Change_Camera(1);
        Assert.Equal("-B-", Active());
        // B is switched on again and then off as the last camera, which leaves none active.
        root.Change_Camera(1);
        Assert.Equal("---", Active());
        root.Change_Camera(0);
        Assert.Equal("A--", Active());

        root.Change_Camera_Pos(2, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), root.CMvcam[2].Transform.Position);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(0, -1)]
    [InlineData(4, -1)]
    [InlineData(-2, -1)]
    public void SetMaterialTakesMaterialsCountedFromOneAndRefusesEveryOtherIndex(int index, int expected)
    {
        var root = LoadRoot("", """[ { "name": "Background", "id": "bg", "components": [ { "type": "MeshRenderer" } ] } ]""");
        root._bg = root.Transform.FindChild("Background")!.Entity;
        var original = new Material(ShaderRegistry.Unlit, "original");
        var renderer = root._bg.Get<MeshRenderer>()!;
        renderer.Material = original;
        root.m_mat = [new Material(ShaderRegistry.Unlit, "m1"), new Material(ShaderRegistry.Unlit, "m2"), new Material(ShaderRegistry.Unlit, "m3")];

        root.set_material(index);

        // The expected number is the zero-based slot, one less than the index, and -1 marks a
        // refusal: the renderer then keeps its original material and exactly one error is logged.
        Assert.Same(expected < 0 ? original : root.m_mat[expected], renderer.Material);
        Assert.Equal(expected < 0 ? 1 : 0, _rig.Logs.Count(l => l == MaterialError));
    }

    [Fact]
    public void ANewRootHasSixEmptyMaterialSlotsAndABackgroundIsNeededToSetOne()
    {
        var root = LoadRoot("");
        Assert.Equal(6, root.m_mat.Length);
        Assert.All(root.m_mat, Assert.Null);
        // Index 1 lies within the six slots, so the exception comes from the missing _bg and not
        // from the range check, which logs instead of throwing.
        var e = Assert.Throws<InvalidOperationException>(() => root.set_material(1));
        Assert.Contains("set_material(1)", e.Message);
    }

    /// <summary>
    /// Even the Toon name yields outline_shader and not normal_shader; the last three names yield
    /// null.
    /// </summary>
    [Theory]
    [InlineData(ShaderRegistry.Toon, true)]
    [InlineData(ShaderRegistry.ToonOutline, true)]
    [InlineData(ShaderRegistry.Lit, false)]
    [InlineData("toon/character", false)]
    [InlineData(null, false)]
    public void ChangeShaderGivesTheOutlinedShaderForEitherCharacterShaderName(string? name, bool outlined)
    {
        var root = LoadRoot("");
        root.normal_shader = ShaderRegistry.Get(ShaderRegistry.Toon);
        root.outline_shader = ShaderRegistry.Get(ShaderRegistry.ToonOutline);
        Assert.Same(outlined ? root.outline_shader : null, root.change_shader(name));
    }

    [Fact]
    public void PooledObjectsGoUnderOneInactiveObjectOfTheRoot()
    {
        var root = LoadRoot("");
        var coin = new Entity("Coin");
        var pool = root.GetObjectPool();
        root.AddObjectToPool(coin);

        Assert.Same(pool, root.GetObjectPool());
        Assert.Same(root.Transform, pool.Parent);
        Assert.False(pool.Entity.ActiveSelf);
        Assert.Same(pool, coin.Transform.Parent);
        // The coin keeps its own active flag and is hidden only through its inactive parent, so
        // moving it under an active one is enough to show it again.
        Assert.True(coin.ActiveSelf);
        Assert.False(coin.ActiveInHierarchy);
    }

    [Fact]
    public void TheAudioSourceIsFoundOnTheRootAndSwitched()
    {
        var root = LoadRoot("");
        // With no source on the object the call leaves the field null without failing; a later
        // call looks again and finds the one added since.
        root.SetAudioSourceEnable(false);
        Assert.Null(root.m_audio_source);

        var source = root.Entity.Add<SoundSource>();
        root.SetAudioSourceEnable(false);
        Assert.Same(source, root.m_audio_source);
        Assert.False(source.Enabled);
        root.SetAudioSourceEnable(true);
        Assert.True(source.Enabled);
    }

    /// <summary>A camera at z = -10 looking along +z over the 1280 × 720 screen, published by the camera manager.</summary>
    SceneRoot TapScene()
    {
        // The layer needs its name before the scene loads, since the scene text refers to it by
        // name.
        _rig.World.Layers.SetName(8, "Props");
        var root = LoadRoot("", """
            [ { "name": "Front Box", "position": [0, 0, 0], "components": [ { "type": "BoxCollider" } ] },
              { "name": "Back Prop", "position": [0, 0, 5], "layer": "Props", "components": [ { "type": "SphereCollider", "Radius": 1 } ] },
              { "name": "Far Away", "position": [0, 0, 10], "layer": 31, "components": [ { "type": "BoxCollider", "Size": [4, 4, 1] } ] } ]
            """);
        var camera = new Entity("Main Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Add<Camera>();
        camera.Add<CameraManager>();
        return root;
    }

    static Vector3 Centre => new(640, 360, 0);

    /// <summary>
    /// The expected z is the surface facing the camera: -0.5 for the unit box at 0, 4 for the
    /// sphere of radius 1 at 5, and 9.5 for the box one unit deep at 10. An unknown layer name does
    /// not fall back to the nearest object or to a miss; it hits the object on layer 31.
    /// </summary>
    [Theory]
    [InlineData(null, "Front Box", -0.5f)]
    [InlineData("", "Front Box", -0.5f)]
    [InlineData("Props", "Back Prop", 4f)]
    [InlineData("No Such Layer", "Far Away", 9.5f)]
    public void ATapNamesTheNearestColliderOnTheLayerAsked(string? layer, string expected, float z)
    {
        var root = TapScene();
        var hit = root.get_scene_click_target(Centre, layer);
        Assert.Equal(expected, hit.Entity?.Name);
        Assert.Equal(z, hit.Point.Z, 1e-3f);
        Assert.Equal(z + 10f, hit.Distance, 0.5f);
    }

    [Fact]
    public void ATapOnAMeshNamesItAndAMissGivesTheEmptyRecord()
    {
        var root = TapScene();
        var statue = new Entity("Statue");
        statue.Transform.Position = new Vector3(3, 0, -5);
        var cube = BuiltinResources.Cube;
        statue.Add<MeshRenderer>().Mesh = cube;
        statue.Add<MeshCollider>().Mesh = new CollisionMesh(cube.Positions, cube.GetIndices(0));
        var onStatue = CameraManager.mainCamera!.WorldToScreenPoint(statue.Transform.Position);

        Assert.Equal("Statue", root.get_scene_click_target(onStatue, null).Entity?.Name);
        var miss = root.get_scene_click_target(new Vector3(10, 700, 0), null);
        Assert.Null(miss.Collider);
        Assert.Equal((0f, Vector3.Zero, Vector3.Zero), (miss.Distance, miss.Point, miss.Normal));
        // A named layer is only ever that layer, even where the default cast would hit.
        Assert.Null(root.get_scene_click_target(onStatue, "Props").Collider);
    }

    /// <summary>
    /// The camera and the brain go on before the manager, which picks them up from its own object.
    /// mainCamera and Instance are static, while cameraBrain belongs to the manager instance.
    /// </summary>
    [Fact]
    public void TheCameraManagerPublishesTheCameraAndBrainOfItsObject()
    {
        var main = new Entity("Main Camera");
        var camera = main.Add<Camera>();
        var brain = main.Add<CameraBrain>();
        var manager = main.Add<CameraManager>();
        Assert.Same(camera, CameraManager.mainCamera);
        Assert.Same(brain, manager.cameraBrain);
        Assert.Same(manager, CameraManager.Instance);
    }
}
