/*
 * Checks the path from scene JSON to live entities: SceneFile.Parse reads the text, and
 * LoadAdditive builds a new scene beside the active one. Probe carries one field for each kind of
 * value under test, so a load can be judged by reading its fields back. The other tests cover
 * moving and unloading scenes, the active scene event, templates that build repeated copies, and
 * errors that must name the file and the place. Each test case gets its own World, with a resolver
 * that stands in for real assets.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Scenes;

/// <summary>A component with the kinds of fields scene files set.</summary>
public sealed class Probe : Behaviour
{
    public int Count;
    public float Speed;
    public string Text = "";
    public Vector3 Offset;
    public Color Tint;
    public LoadingPriority Priority;
    /// <summary>
    /// Friend, Anchor and Other are all filled from the same kind of "ref" value; the type of the
    /// field decides whether the entity, its transform or its component is assigned.
    /// </summary>
    public Entity? Friend;
    public Transform? Anchor;
    public Probe? Other;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Words = new();
    public Sample Data = new();
    public SampleAsset? Asset;

    /// <summary>
    /// Shares its storage with Count and throws for zero or less, which lets a test see how the
    /// loader reports a setter that refuses a value.
    /// </summary>
    public int Positive
    {
        get => Count;
        set => Count = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "must be positive");
    }
    public bool FriendSetAtCreate;

    /// <summary>
    /// Records whether the reference was already assigned when the component was created; a loader
    /// that resolved references after OnCreate would leave this false.
    /// </summary>
    protected override void OnCreate() => FriendSetAtCreate = Friend is not null;
}

/// <summary>
/// A plain class for testing a nested JSON object. ComponentTypesTest also needs it to stay a
/// non-component, since it expects the name to be refused.
/// </summary>
public sealed class Sample
{
    public int A;
    public string B = "";
}

public sealed class SampleAsset(string address)
{
    public string Address { get; } = address;
}

public sealed class SceneFileTest : IDisposable
{
    readonly World _world = new();

    public SceneFileTest()
    {
        // An address that starts with "missing" resolves to null, which the loader must report as
        // an asset not found. Any other address gives an asset that remembers it.
        _world.AssetResolver = (address, type) => address.StartsWith("missing") ? null : new SampleAsset(address);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Camp refers to "tree", its own child, which comes later in the text, so a reference cannot
    /// be resolved at the moment it is read.
    /// </summary>
    const string Forest = """
    {
      "name": "Forest",
      "objects": [
        { "name": "Camp", "id": "camp", "position": [1, 2, 3], "rotation": [0, 90, 0], "tag": "Base", "layer": "UI",
          "components": [ { "type": "Probe", "Count": 7, "Speed": 2.5, "Text": "hi", "Offset": {"x": 1, "z": 3},
                            "Tint": "#FF000080", "Priority": "High", "Friend": {"ref": "tree"}, "Anchor": {"ref": "tree"},
                            "Other": {"ref": "tree"}, "Numbers": [1, 2, 3], "Words": ["a", "b"], "Data": {"A": 4, "B": "x"},
                            "Asset": "Textures/Bark.png" } ],
          "children": [ { "name": "Tree", "id": "tree", "active": false, "components": [ { "type": "Probe" } ] } ] },
        { "name": "Sky" }
      ]
    }
    """;

    [Fact]
    public void SceneLoadsAdditivelyWithFieldsReferencesAndAssetsResolved()
    {
        int before = _world.Scenes.Active.RootCount;
        var scene = _world.Scenes.LoadAdditive(SceneFile.Parse(Forest, "Forest.scene"), "Levels/Forest");
        Assert.Equal("Forest", scene.Name);
        Assert.Equal(new[] { "Camp", "Sky" }, scene.Roots.Select(r => r.Name));
        // The new roots went into the loaded scene, and the active scene kept its count.
        Assert.Equal(before, _world.Scenes.Active.RootCount);

        var camp = scene.Roots[0];
        var probe = camp.Get<Probe>()!;
        var tree = camp.Transform.GetChild(0).Entity;
        Assert.Equal((7, 2.5f, "hi"), (probe.Count, probe.Speed, probe.Text));
        // The JSON gives x and z but no y, which stays at 0.
        Assert.Equal(new Vector3(1, 0, 3), probe.Offset);
        // The last two hex digits are alpha: 80 in hex is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.Tint);
        Assert.Equal(LoadingPriority.High, probe.Priority);
        Assert.Same(tree, probe.Friend);
        Assert.Same(tree.Transform, probe.Anchor);
        Assert.Same(tree.Get<Probe>(), probe.Other);
        Assert.Equal(new[] { 1, 2, 3 }, probe.Numbers);
        Assert.Equal(new[] { "a", "b" }, probe.Words);
        Assert.Equal((4, "x"), (probe.Data.A, probe.Data.B));
        Assert.Equal("Textures/Bark.png", probe.Asset!.Address);
        Assert.True(probe.FriendSetAtCreate);
        // The file names the layer "UI", and the entity holds it as the number 5.
        Assert.Equal(5, camp.Layer);
        Assert.Equal("Base", camp.Tag);
        Assert.False(tree.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), camp.Transform.Position) < 1e-5f);
        // Rotation is in degrees: 90 about y turns the right axis from (1, 0, 0) to (0, 0, -1).
        // The tolerance absorbs rounding in the quaternion.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), camp.Transform.Right) < 1e-5f);
    }

    [Fact]
    public void NullClearsReferenceAndAssetFields()
    {
        var scene = _world.Scenes.LoadAdditive(SceneFile.Parse("""
            { "objects": [ { "components": [ { "type": "Probe", "Asset": null, "Friend": null, "Text": null, "Numbers": null } ] } ] }
            """, "Nulls.scene"), "Nulls");
        var probe = scene.Roots[0].Get<Probe>()!;
        Assert.Null(probe.Asset);
        Assert.Null(probe.Friend);
        // Text and Numbers start out non-null in Probe, so null here proves that the loader wrote
        // the value and did not skip the key.
        Assert.Null(probe.Text);
        Assert.Null(probe.Numbers);
    }

    [Fact]
    public void ObjectsMoveBetweenScenesAndUnloadDestroysTheRest()
    {
        var scene = _world.Scenes.LoadAdditive(SceneFile.Parse(Forest, "Forest.scene"), "Levels/Forest");
        var sky = scene.Roots[1];
        var camp = scene.Roots[0];
        var tree = camp.Transform.GetChild(0).Entity;
        // Sky leaves the loaded scene before the unload, so it must survive, while Camp and its
        // child Tree are destroyed.
        _world.Scenes.MoveToScene(sky, _world.Scenes.Active);
        Assert.Equal(_world.Scenes.Active, sky.Scene);
        _world.Scenes.Unload(scene);
        Assert.False(camp.IsAlive);
        Assert.False(tree.IsAlive);
        Assert.True(sky.IsAlive);
        Assert.False(scene.IsLoaded);
        // A scene can be unloaded once; a second call throws.
        Assert.Throws<InvalidOperationException>(() => _world.Scenes.Unload(scene));
    }

    [Fact]
    public void ActiveSceneChangeReportsLastAndCurrent()
    {
        var first = _world.Scenes.Active;
        var scene = _world.Scenes.LoadAdditive(SceneFile.Parse(Forest, "Forest.scene"), "Levels/Forest");
        var seen = new List<(string, string)>();
        _world.Scenes.ActiveChanged += (last, current) => seen.Add((last.Name, current.Name));
        _world.Scenes.SetActive(scene);
        _world.Scenes.Unload(scene);
        // Two events are expected: one from SetActive, and one from unloading the active scene,
        // which makes the first scene active again.
        Assert.Equal(new[] { (first.Name, "Forest"), ("Forest", first.Name) }, seen);
    }

    [Fact]
    public void TemplateInstantiatesIntoIndependentCopies()
    {
        var template = EntityTemplate.Parse("""
            { "objects": [ { "name": "Spark", "id": "s", "components": [ { "type": "Probe", "Friend": {"ref": "tip"} } ],
                             "children": [ { "name": "Tip", "id": "tip", "position": [0, 1, 0] } ] } ] }
            """, "Effects/Spark.prefab");
        var holder = new Entity("holder");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        var a = template.Instantiate(holder.Transform);
        var b = template.Instantiate();
        Assert.NotSame(a, b);
        // Each copy's reference must lead to its own Tip. If ids were resolved once for the
        // template, both copies would point at the same child.
        Assert.Same(a.Transform.GetChild(0).Entity, a.Get<Probe>()!.Friend);
        Assert.Same(b.Transform.GetChild(0).Entity, b.Get<Probe>()!.Friend);
        a.Get<Probe>()!.Count = 5;
        Assert.Equal(0, b.Get<Probe>()!.Count);
        Assert.Equal(holder.Transform, a.Transform.Parent);
        // The holder is at (10, 0, 0), Spark adds nothing and Tip adds (0, 1, 0), which gives (10,
        // 1, 0).
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), a.Transform.GetChild(0).Position) < 1e-5f);
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": 1 ", "Bad.scene: line 1")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"Nope\" } ] } ] }", "objects[0](Entity).components[0].type: unknown component type 'Nope'")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"Probe\", \"Cuont\": 1 } ] } ] }", "components[0](Probe).Cuont: 'Probe' has no public field")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"Probe\", \"Friend\": {\"ref\": \"ghost\"} } ] } ] }", "Probe).Friend: reference to 'ghost'")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"Probe\", \"Count\": \"seven\" } ] } ] }", "Probe).Count: expected a number, got the string \"seven\"")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"Probe\", \"Count\": 1.5 } ] } ] }", "Probe).Count: the number 1.5 does not fit Int32")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }, { \"name\": \"B\", \"components\": [ { \"type\": \"Probe\", \"Asset\": \"missing.png\" } ] } ] }", "objects[1](B).components[0](Probe).Asset: asset 'missing.png' was not found")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Probe\", \"Positive\": -1 } ] } ] }", "objects[0](A).components[0](Probe).Positive: the value was refused: must be positive")]
    [InlineData("{ \"objects\": [ { \"positon\": [1, 2, 3] } ] }", "objects[0].positon: unknown key 'positon'")]
    public void BadFilesNameFileAndPlaceAndLeaveNothingBuilt(string json, string expected)
    {
        // Counted before the load, so that a half-built scene left behind by a failure would show.
        // In the missing asset case the fault is in the second object, after a valid first one.
        int scenes = _world.Scenes.All.Count;
        int roots = _world.Scenes.Active.RootCount;
        // Parsing and loading both run inside the lambda, so either step may raise the error, and
        // both must use the same exception type and file prefix.
        var e = Assert.Throws<SceneFileException>(() => _world.Scenes.LoadAdditive(SceneFile.Parse(json, "Bad.scene"), "Bad"));
        Assert.StartsWith("Bad.scene: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal(scenes, _world.Scenes.All.Count);
        Assert.Equal(roots, _world.Scenes.Active.RootCount);
    }
}
