using Engine;
using SceneRecord = Base.Managers.Scene.Scene;

namespace Base.Managers;

/// <summary>
/// The registry of the engine scenes loaded at one time: the launch scene, registered first as the persist scene,
/// and the content scenes the asset loader registers as their loads complete. Main thread only.
/// </summary>
[ScriptVisible]
public static class SceneManager
{
    static readonly List<SceneRecord> sceneList = new();
    static SceneRecord? currentScene;
    static SceneRecord? persistScene;

    /// <summary>Set by the scripts once their first content scene is ready; the loading screen closes then.</summary>
    public static bool gi_loaded_scene;

    /// <summary>The scene made current last.</summary>
    public static SceneRecord? CurrentScene => currentScene;

    /// <summary>The launch scene, registered at the first <see cref="Initialize"/>.</summary>
    public static SceneRecord? PersistScene => persistScene;

    /// <summary>The registered scenes, in registration order.</summary>
    public static IReadOnlyList<SceneRecord> SceneList => sceneList;

    /// <summary>Registers the engine's active scene as the current and persist scene, once; the boot calls it while starting.</summary>
    public static void Initialize()
    {
        if (currentScene is null)
        {
            var active = World.Current.Scenes.Active;
            var launch = new SceneRecord(active.Path, active.Name);
            currentScene = launch;
            launch.OnLoaded(active);
            sceneList.Add(launch);
        }
        if (persistScene is not null)
            return;
        persistScene = currentScene;
    }

    /// <summary>
    /// The persist scene when its name equals <paramref name="name"/> ignoring case; otherwise the first registered
    /// scene of that name; null when there is none.
    /// </summary>
    public static SceneRecord? GetByName(string name)
    {
        if (persistScene is not null && string.Equals(persistScene.name, name, StringComparison.OrdinalIgnoreCase))
            return persistScene;
        return sceneList.FirstOrDefault(s => string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Registers a scene whose additive load has completed, once per file name.</summary>
    public static void addScene(string path, EngineScene uScene)
    {
        if (GetByName(Path.GetFileNameWithoutExtension(path)) is not null)
            return;
        var scene = new SceneRecord(path);
        sceneList.Add(scene);
        scene.OnLoaded(uScene);
    }

    /// <summary>Forgets the scene named after the file name of <paramref name="path"/>, marking it unloaded.</summary>
    public static void removeScene(string path)
    {
        if (GetByName(Path.GetFileNameWithoutExtension(path)) is not { } scene)
            return;
        sceneList.Remove(scene);
        scene.OnUnloaded();
    }
}
