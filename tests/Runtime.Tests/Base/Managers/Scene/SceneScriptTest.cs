/*
 * Boots the host from a folder holding a launch scene, a level, a material and a script, then
 * compares what the script said and what the host logged. In the script, client_main reports the
 * launch state and asks for the level, Game:loaded drives the level's root once it is there, and
 * Game:update looks at the cameras over the following frames. The said lines are compared whole
 * and in order, so a change to the script or to a scene must be matched in the expected list.
 */
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers.Scene;

/// <summary>The scene registry, a level's root and object spawning as scripts see them, on the real host.</summary>
public sealed class SceneScriptTest
{
    // The boot object's main camera stands where the level's first shot does, so a tap works from the first frame.
    const string Launch = """
        { "name": "Launch", "objects": [
            { "name": "Boot", "components": [ { "type": "Launcher" } ],
              "children": [
                { "name": "Main Camera", "position": [0, 0, -10], "components": [
                    { "type": "Camera" }, { "type": "CameraBrain", "DefaultBlend": { "Duration": 0 } }, { "type": "CameraManager" },
                    { "type": "CameraEffects" }, { "type": "EffectVolume" } ] },
                { "name": "uiModel", "children": [ { "name": "UIModelCamera", "components": [ { "type": "Camera", "Enabled": false } ] } ] } ] } ] }
        """;

    /// <summary>
    /// There is one material, so 1 is the sole valid index for set_material. The MapSide markers
    /// give minX -5, minZ 2 and maxZ 4, while maxX stays at 0 because both have a negative x.
    /// Target sits at the origin, straight ahead of a camera at z = -10, so a tap on the screen
    /// centre meets it.
    /// </summary>
    const string Level = """
        { "objects": [
            { "name": "Yard", "components": [ { "type": "SceneRoot", "mainCamera": { "ref": "camera" },
                "CMvcam": [ { "ref": "a" }, { "ref": "b" } ], "_bg": { "ref": "backdrop" }, "m_mat": [ "Assets/Yard/Grey.mat" ] } ],
              "children": [
                { "name": "Yard Camera", "id": "camera", "components": [ { "type": "Camera" } ] },
                { "name": "Shot A", "id": "a", "position": [0, 0, -10], "components": [ { "type": "VirtualCamera" } ] },
                { "name": "Shot B", "id": "b", "active": false, "position": [0, 0, -12], "components": [ { "type": "VirtualCamera" } ] },
                { "name": "Backdrop", "id": "backdrop", "components": [ { "type": "MeshRenderer" } ] },
                { "name": "Target", "components": [ { "type": "BoxCollider" } ] },
                { "name": "MapSide", "children": [ { "position": [-5, 0, 2] }, { "position": [-2, 0, 4] } ] } ] } ] }
        """;

    /// <summary>
    /// Nothing in the script calls crete_object: the spawn calls reach it by exactly this name,
    /// passing a path or an object first, so its spelling must stay. Game:update returns until
    /// loaded has set root, so frames counts updates after the load. Each camera switch is read
    /// back in a later update, when the brain has had time to follow it.
    /// </summary>
    const string Main = """
        Game = {}
        local function brain_shows()
          local shown = CameraManager.Instance.cameraBrain.CurrentCamera
          return shown ~= nil and shown.Entity.Name or "nothing"
        end
        function client_main()
          LuaPeer.SetLuaPeer(Game)
          say("launch", SceneManager.PersistScene.Name, SceneManager.CurrentScene.Name, #SceneManager.SceneList)
          say("slots", SceneManager.MainCamera ~= nil, SceneManager.PostProcess ~= nil, SceneManager.processVolume ~= nil,
            SceneManager._uiModel.Entity.Name, SceneManager._uiRender)
          AssetProxy.LoadScene("Yard", nil, Game, Game.loaded)
        end
        function crete_object(what, id)
          say("create", type(what), type(what) == "string" and what or what.Name, id)
        end
        function Game:loaded(handle)
          local root = SceneManager.MainScene.Root
          self.root, self.frames = root, 0
          say("level", SceneManager.CurrentScene.Name, root.Entity.Name, #SceneManager.SceneList, root.m_minX, root.m_maxX, root.m_minZ, root.m_maxZ)
          say("tap", root:get_scene_click_target(Vector3.New(640, 360, 0), nil).Entity.Name)
          root:set_material(0)
          root:set_material(2)
          root:set_material(1)
          root:Change_Camera(1)
          WorldObjectSpawn.createObject("Assets/Yard/Box.prefab", 4)
          WorldObjectSpawn.createObject(root.Entity, 5)
        end
        function Game:update()
          if self.root == nil then return end
          self.frames = self.frames + 1
          if self.frames == 2 then
            say("next", self.root.mainCamera.IsAlive, brain_shows())
            self.root:Change_Camera(1)
          elseif self.frames == 3 then
            say("again", self.root.CMvcam[1].Entity.ActiveSelf, brain_shows())
          end
        end
        """;

    [Fact]
    public async Task ALevelRegistersWithItsRootAndScriptsDriveItsCamerasMaterialsTapsAndSpawning()
    {
        using var folder = new BootFolder(Main, Launch);
        // The script asks for this level as "Yard", so the file name and the LoadScene call must
        // change together; the scene text has no name of its own, yet the scene reports "Yard".
        folder.Write("Assets/Libraries/Level/Levels/Yard.scene", Level);
        folder.Write("Assets/Yard/Grey.mat", """{ "shader": "Engine/Unlit", "color": "#808080" }""");

        var run = await folder.RunAsync(frames: 20);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal([
            "launch Launch Launch 1",
            "slots true true true uiModel nil",
            "level Yard Yard 2 -5 0 2 4",
            "tap Target",
            "create string Assets/Yard/Box.prefab 4",
            "create userdata Yard 5",
            // The scene camera is gone, the brain shows the second shot; the same index again leaves it off.
            "next false Shot B",
            "again false nothing",
        ], run.Said());
        // One line each for set_material(0) and set_material(2); the valid set_material(1) adds
        // none.
        Assert.Equal(["[Error] 材质球索引超出范围！！！！！！", "[Error] 材质球索引超出范围！！！！！！"], run.Errors());
        Assert.Contains("[Info] createObject by  path: path = Assets/Yard/Box.prefab,param_id = 4", run.Lines);
        Assert.Contains("[Info] createObject by  WorldObject: param_id = 5", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Warning]", StringComparison.Ordinal));
    }
}
