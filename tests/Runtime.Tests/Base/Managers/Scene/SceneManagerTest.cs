/*
 * Checks the static scene registry: adding and removing scenes by address, choosing the root,
 * current, main and persist scenes, handing a scene camera's settings to the main camera, and
 * shutting down and starting again. SceneRig builds engine scenes from JSON; Add also registers
 * the scene, while Load leaves that to a later addScene call, so a test can change the scene in
 * between. The launch scene is already registered as the persist scene when a test begins. A frame
 * is run where destruction or logging has to be complete before the checks.
 */
using System.Numerics;
using Base.Managers;
using Engine;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;
using SceneRecord = global::Base.Managers.Scene.Scene;
using SceneRoot = global::Base.Managers.Scene.SceneRoot;

namespace Runtime.Tests.Base.Managers.Scene;

/// <summary>The scene registry on engine scenes built from scene files, without scripts.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class SceneManagerTest : IDisposable
{
    const string ForestPath = "Assets/Libraries/Level/Levels/Forest";
    const string OneRoot = """[ { "name": "Root", "components": [ { "type": "SceneRoot" } ] } ]""";
    const string OneWarning = "Warning: The scene can only have one root node(SceneRoot), others will be destroyed.";

    readonly SceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Both addresses end in the file name Forest once folder, extension and case are ignored, and
    /// that name is what identifies a scene in the registry.
    /// </summary>
    [Theory]
    [InlineData("Assets/Other/Forest.scene")]
    [InlineData("assets/libraries/level/levels/FOREST")]
    public void TwoAddressesWithTheSameFileNameRegisterOneScene(string second)
    {
        var first = _rig.Add(ForestPath, OneRoot);
        var record = SceneManager.GetByName("Forest")!;
        var launch = SceneManager.PersistScene!;
        // Moves the current scene away from Forest, so the checks below would notice if the
        // repeated add made a scene active.
        launch.SetActive();

        var again = _rig.Load("Forest", OneRoot, second);
        SceneManager.addScene(second, again);

        Assert.Equal([launch, record], SceneManager.SceneList);
        Assert.Same(first, record.scene);
        Assert.Equal(ForestPath, record.path);
        Assert.Same(launch, SceneManager.CurrentScene);
        Assert.Same(launch.scene, _rig.World.Scenes.Active);
    }

    [Fact]
    public void TheLaunchSceneIsThePersistSceneAndIsPreferredByName()
    {
        var launch = SceneManager.PersistScene!;
        Assert.Equal([launch], SceneManager.SceneList);
        Assert.Equal((_rig.World.Scenes.Active.Name, SceneRecord.State.Loaded), (launch.name, launch.state));
        Assert.Same(launch, SceneManager.CurrentScene);
        Assert.Same(launch, SceneManager.GetByName(launch.name.ToUpperInvariant()));

        // A second start after a teardown that kept the persist scene registers a new record of the same name.
        SceneManager.Shutdown(true);
        SceneManager.Initialize();
        var relisted = Assert.Single(SceneManager.SceneList);
        // The list now holds the new record, while PersistScene is still the old one. Both carry
        // the same name, and GetByName returns the persist scene's record before it considers the
        // list.
        Assert.NotSame(launch, relisted);
        Assert.Equal(launch.name, relisted.name);
        Assert.Same(launch, SceneManager.PersistScene);
        Assert.Same(launch, SceneManager.GetByName(launch.name));
    }

    [Fact]
    public void OfThreeRootObjectsTheOneWithTheRootComponentIsTheRootAndTheOthersOnlyWarn()
    {
        var switches = new List<(SceneRecord?, SceneRecord?)>();
        // Subscribes before the scene is added, so the one expected switch, from the persist scene
        // to the new record, is caught.
        SceneManager.Switched += (last, current) => switches.Add((last, current));
        var scene = _rig.Add(ForestPath, """
            [ { "name": "First" },
              { "name": "Second", "components": [ { "type": "SceneRoot" } ] },
              { "name": "Third" } ]
            """);
        _rig.Frame();

        var record = SceneManager.GetByName("forest")!;
        Assert.Equal(1, _rig.Logs.Count(l => l == OneWarning));
        Assert.Equal(["Warning: Discard root worldObject : First", "Warning: Discard root worldObject : Third"],
            _rig.Logs.Where(l => l.Contains("Discard root")));
        // Despite the wording of the warning, the extra root objects stay in the scene and alive,
        // even after a frame.
        Assert.Equal(["First", "Second", "Third"], scene.Roots.Select(r => r.Name));
        Assert.All(scene.Roots, r => Assert.True(r.IsAlive));
        Assert.Equal("Second", record.Root!.Entity.Name);
        Assert.True(record.IsValid());
        Assert.Same(record, SceneManager.MainScene);
        Assert.Same(record, SceneManager.CurrentScene);
        Assert.Same(scene, _rig.World.Scenes.Active);
        Assert.Equal([(SceneManager.PersistScene, record)], switches);
    }

    [Fact]
    public void ASceneWithoutARootComponentIsRegisteredLoadedButNotMadeActive()
    {
        var scene = _rig.Add(ForestPath, """[ { "name": "Lonely" } ]""");

        var record = SceneManager.GetByName("Forest")!;
        // Loaded and valid are separate things: the state is Loaded, but without a root IsValid is
        // false and the persist scene stays current.
        Assert.Equal((SceneRecord.State.Loaded, null), (record.state, record.Root));
        Assert.False(record.IsValid());
        Assert.Same(SceneManager.PersistScene, SceneManager.CurrentScene);
        Assert.NotSame(scene, _rig.World.Scenes.Active);
        Assert.Contains("Warning: Discard root worldObject : Lonely", _rig.Logs);
    }

    [Fact]
    public void ASceneCameraHandsItsLookAndEffectsToTheMainCameraAndIsDestroyed()
    {
        var main = new Entity("Main Camera");
        SceneManager.MainCamera = main.Add<Camera>();
        SceneManager.PostProcess = main.Add<CameraEffects>();
        SceneManager.processVolume = main.Add<EffectVolume>();
        // Puts one probe in the world, so that the count of 0 at the end shows that adding a scene
        // clears the probes.
        _rig.World.Rendering.AmbientProbes.Add(Vector3.Zero, Color.White);
        var scene = _rig.Load("Forest", """
            [ { "name": "Root", "components": [ { "type": "SceneRoot", "mainCamera": { "ref": "cam" } } ],
                "children": [ { "name": "Scene Camera", "id": "cam", "components": [
                  { "type": "Camera", "BackgroundColor": "#336699", "Viewport": [0.1, 0.2, 0.5, 0.6], "SortMode": "Orthographic" },
                  { "type": "CameraEffects", "VolumeMask": 8 },
                  { "type": "EffectVolume", "IsGlobal": true, "Weight": 0.5, "Priority": 3 } ] } ] } ]
            """);
        // The profile is set in code, so it has to be in place before addScene copies the volume's
        // values.
        var sceneCamera = scene.Roots[0].Transform.FindChild("Scene Camera")!.Entity;
        var profile = new EffectProfile { Saturation = 0 };
        sceneCamera.Get<EffectVolume>()!.Profile = profile;

        SceneManager.addScene(ForestPath, scene);
        _rig.Frame();

        var camera = SceneManager.MainCamera;
        Assert.True(Color.TryParseHex("#336699", out var blue));
        Assert.Equal((blue, new Rect(0.1f, 0.2f, 0.5f, 0.6f), TransparencySortMode.Orthographic),
            (camera.BackgroundColor, camera.Viewport, camera.SortMode));
        Assert.Equal(8, SceneManager.PostProcess.VolumeMask);
        var volume = SceneManager.processVolume;
        Assert.Equal((profile, true, 0.5f, 3f), (volume.Profile, volume.IsGlobal, volume.Weight, volume.Priority));
        // Only the scene's camera object goes; the root above it stays, and the copied values live
        // on in the main camera's components.
        Assert.False(sceneCamera.IsAlive);
        Assert.True(scene.Roots[0].IsAlive);
        Assert.Equal(0, _rig.World.Rendering.AmbientProbes.Count);
    }

    /// <summary>
    /// In the first case there is a main camera but the scene has no volume: the red background is
    /// copied and the effects are not. In the second the scene has both effect components but there
    /// is no main camera, so neither is copied.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WithoutBothEffectComponentsOnlyTheLookIsCopiedAndWithoutAMainCameraNothingIs(bool hasMainCamera, bool sceneHasVolume)
    {
        var main = new Entity("Main Camera");
        var mainCamera = main.Add<Camera>();
        var before = mainCamera.BackgroundColor;
        SceneManager.MainCamera = hasMainCamera ? mainCamera : null;
        SceneManager.PostProcess = main.Add<CameraEffects>();
        string volume = sceneHasVolume ? """, { "type": "EffectVolume" }""" : "";
        var scene = _rig.Load("Forest", $$"""
            [ { "name": "Root", "components": [ { "type": "SceneRoot", "mainCamera": { "ref": "cam" } } ],
                "children": [ { "name": "Scene Camera", "id": "cam", "components": [
                  { "type": "Camera", "BackgroundColor": "#FF0000" }, { "type": "CameraEffects", "VolumeMask": 8 }{{volume}} ] } ] } ]
            """);

        SceneManager.addScene(ForestPath, scene);
        _rig.Frame();

        Assert.Equal(hasMainCamera ? Color.Red : before, mainCamera.BackgroundColor);
        // The scene's mask is 8, so -1 shows that the main camera's mask was left alone.
        Assert.Equal(-1, SceneManager.PostProcess.VolumeMask);
        // The scene's camera object is removed in both cases, even when nothing was copied from
        // it.
        Assert.Null(scene.Roots[0].Transform.FindChild("Scene Camera"));
    }

    [Fact]
    public void RemovingTheCurrentSceneLeavesItCurrentButUnloadedAndInvalid()
    {
        _rig.Add(ForestPath, OneRoot);
        var record = SceneManager.CurrentScene!;
        Assert.True(record.IsValid());

        // Removal also goes by file name, so another folder and an added extension still remove
        // Forest. Desert was never registered, and removing it changes nothing.
        SceneManager.removeScene("Elsewhere/Forest.scene");
        SceneManager.removeScene("Assets/Libraries/Level/Levels/Desert");

        // CurrentScene and MainScene keep pointing at the removed record, so a caller has to ask
        // IsValid before using it.
        Assert.Same(record, SceneManager.CurrentScene);
        Assert.Same(record, SceneManager.MainScene);
        Assert.Equal(SceneRecord.State.Unloaded, record.state);
        Assert.False(record.IsValid());
        Assert.Equal([SceneManager.PersistScene!], SceneManager.SceneList);
    }

    [Fact]
    public void ARootThatIsDestroyedLeavesItsSceneWithoutARoot()
    {
        var scene = _rig.Add(ForestPath, OneRoot);
        var record = SceneManager.CurrentScene!;
        // Destroys the root at once, so the record must show the loss without a frame in between.
        EngineObject.DestroyNow(scene.Roots[0]);
        Assert.Null(record.Root);
        Assert.False(record.IsValid());
    }

    /// <summary>
    /// With true, PersistScene still returns the launch record afterwards; with false it is null.
    /// In both cases the launch scene is unloaded and its objects are destroyed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShutdownUnloadsEveryScenePersistSceneKeptOnlyWhenAsked(bool unload)
    {
        var launch = SceneManager.PersistScene!;
        var launchObject = new Entity("Launch Object");
        _rig.Add(ForestPath, OneRoot);
        _rig.Add("Assets/Libraries/Level/Levels/Desert", OneRoot);
        // Copies the list first, because Shutdown empties it.
        var registered = SceneManager.SceneList.ToArray();
        var unloaded = new List<(string, SceneRecord.State)>();
        int switches = 0;
        SceneManager.Unloaded += s => unloaded.Add((s.name, s.state));
        // Subscribed after both scenes were added, so any count would come from the shutdown or
        // from the later change of active scene.
        SceneManager.Switched += (_, _) => switches++;
        // Gives the parent node and the main camera values, so that finding null afterwards proves
        // they were cleared.
        SceneManager.SceneParentNode = new Entity("Parent").Transform;
        SceneManager.MainCamera = new Entity("Main").Add<Camera>();

        SceneManager.Shutdown(unload);
        _rig.Frame();

        // Unloaded is raised once for each scene in registry order, and the state is already
        // Unloaded when subscribers see the record.
        Assert.Equal(registered.Select(s => (s.name, SceneRecord.State.Unloaded)), unloaded);
        Assert.Empty(SceneManager.SceneList);
        Assert.Equal(unload ? launch : null, SceneManager.PersistScene);
        Assert.Equal((null, null, null), (SceneManager.CurrentScene, SceneManager.SceneParentNode, SceneManager.MainCamera));
        Assert.False(launchObject.IsAlive);
        // Neither the old subscribers nor the registry itself follow the engine any more.
        _rig.World.Scenes.SetActive(launch.scene!);
        Assert.Equal(0, switches);
        Assert.Same(launch.scene, _rig.World.Scenes.Active);
    }

    [Fact]
    public void ShutdownBeforeInitializeIsRefused()
    {
        // The first call undoes the set-up made before the test, so the second one meets a
        // registry that is not initialised.
        SceneManager.Shutdown(false);
        var e = Assert.Throws<InvalidOperationException>(() => SceneManager.Shutdown(false));
        Assert.Contains("Initialize", e.Message);
    }

    [Fact]
    public void SetActiveMainSceneMakesTheSceneWithTheLastRootFoundActiveAgain()
    {
        var forest = _rig.Add(ForestPath, OneRoot);
        // Making the launch scene active changes the current scene but not MainScene, which is how
        // SetActiveMainScene finds its way back to Forest.
        SceneManager.PersistScene!.SetActive();
        SceneManager.SetActiveMainScene();
        Assert.Same(forest, _rig.World.Scenes.Active);
        Assert.Same(SceneManager.MainScene, SceneManager.CurrentScene);
    }

    [Fact]
    public void ARecordThatWasNeverLoadedCannotBeMadeActive()
    {
        // A record built directly takes its name from the last part of the path and starts as
        // Loading, with no engine scene behind it.
        var record = new SceneRecord("Assets/Libraries/Level/Levels/Nowhere");
        Assert.Equal(("Nowhere", SceneRecord.State.Loading), (record.Name, record.state));
        var e = Assert.Throws<InvalidOperationException>(record.SetActive);
        Assert.Contains("'Nowhere'", e.Message);
        // The refused call must leave the current scene as it was.
        Assert.Same(SceneManager.PersistScene, SceneManager.CurrentScene);
    }
}
