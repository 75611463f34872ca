using Base.Managers;
using Engine;

namespace Runtime.Tests.Base.Managers.Scene;

/// <summary>
/// A headless world whose active scene the scene registry has registered as the launch scene, with its log kept.
/// Disposing it shuts the registry down and destroys every object, so the next test starts from an empty registry.
/// </summary>
public sealed class SceneRig : IDisposable
{
    readonly List<string> _logs = new();

    public SceneRig()
    {
        World = new World();
        World.Log.AddSink((severity, message) => _logs.Add($"{severity}: {message}"));
        // Slots that survive a shutdown may still name objects of the last test's world.
        SceneManager.PostProcess = null;
        SceneManager.processVolume = null;
        SceneManager.Initialize();
    }

    public World World { get; }

    /// <summary>The log lines written so far, with their severity.</summary>
    public IReadOnlyList<string> Logs => _logs;

    /// <summary>Builds a scene file as an additively loaded engine scene, as the content system does, without registering it.</summary>
    public EngineScene Load(string name, string objectsJson, string? path = null) =>
        World.Scenes.LoadAdditive(SceneFile.Parse($$"""{ "name": "{{name}}", "objects": {{objectsJson}} }""", name + ".scene"),
            path ?? "Assets/Libraries/Level/Levels/" + name);

    /// <summary>Builds a scene file and registers it under <paramref name="path"/>.</summary>
    public EngineScene Add(string path, string objectsJson)
    {
        var scene = Load(Path.GetFileNameWithoutExtension(path), objectsJson, path);
        SceneManager.addScene(path, scene);
        return scene;
    }

    public void Frame() => World.Frame(1f / 60);

    public void Dispose()
    {
        if (SceneManager.PersistScene is not null)
            SceneManager.Shutdown(false);
        foreach (var scene in World.Scenes.All.ToArray())
            foreach (var root in scene.Roots)
                EngineObject.DestroyNow(root);
        World.Dispose();
    }
}
