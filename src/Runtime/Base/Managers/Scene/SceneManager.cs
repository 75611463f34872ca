using Engine;
using SceneRecord = Base.Managers.Scene.Scene;

namespace Base.Managers;

/// <summary>The registry of the scenes loaded through the asset loader, by name.</summary>
public static class SceneManager
{
    static readonly List<SceneRecord> sceneList = new();

    /// <summary>The registered scenes, in registration order.</summary>
    public static IReadOnlyList<SceneRecord> SceneList => sceneList;

    /// <summary>The first registered scene whose name equals <paramref name="name"/> ignoring case, or null.</summary>
    public static SceneRecord? GetByName(string name) =>
        sceneList.FirstOrDefault(s => string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Registers a scene whose additive load has completed, once per name.</summary>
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
