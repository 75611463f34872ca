namespace Engine;

/// <summary>
/// The loaded engine scenes of a world: which one is active (new entities go there), additive load and
/// unload, moving roots between scenes, and the scene of entities that survive scene changes.
/// </summary>
public sealed class SceneSet
{
    readonly World _world;
    readonly List<EngineScene> _loaded = new();
    EngineScene? _persistent;

    internal SceneSet(World world)
    {
        _world = world;
        Active = Create("Untitled");
    }

    /// <summary>The scene that new entities join.</summary>
    public EngineScene Active { get; private set; }

    /// <summary>Raised when the active scene changes, with the last and the current scene.</summary>
    public event Action<EngineScene, EngineScene>? ActiveChanged;

    /// <summary>Raised after a scene file has been loaded, with the new scene.</summary>
    public event Action<EngineScene>? Loaded;

    /// <summary>Raised after a scene has been unloaded.</summary>
    public event Action<EngineScene>? Unloaded;

    /// <summary>The scenes loaded now, in load order (the persistent scene, once used, among them).</summary>
    public IReadOnlyList<EngineScene> All => _loaded;

    /// <summary>The scene of entities kept across scene changes; made on first use.</summary>
    public EngineScene Persistent => _persistent ??= Create("Persistent");

    /// <summary>Makes a new empty scene; it is not made active.</summary>
    public EngineScene Create(string name, string path = "")
    {
        var scene = new EngineScene(name, path);
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>The first loaded scene with this name, or null.</summary>
    public EngineScene? FindByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>The first loaded scene loaded from this path, or null.</summary>
    public EngineScene? FindByPath(string path) => _loaded.FirstOrDefault(s => s.Path == path);

    /// <summary>Makes <paramref name="scene"/> active and raises <see cref="ActiveChanged"/> when it changes.</summary>
    public void SetActive(EngineScene scene)
    {
        if (!scene.IsLoaded)
            throw new ArgumentException($"{scene} is not loaded", nameof(scene));
        if (scene == Active)
            return;
        var last = Active;
        Active = scene;
        try
        {
            ActiveChanged?.Invoke(last, scene);
        }
        catch (Exception e)
        {
            _world.Log.Exception(e, "active scene change handler");
        }
    }

    /// <summary>
    /// Loads a parsed scene file additively: its roots become a new scene, which is returned. Nothing is
    /// added when the file fails to build.
    /// </summary>
    public EngineScene LoadAdditive(SceneFile file, string path)
    {
        var scene = Create(file.Name, path);
        try
        {
            file.Build(_world, scene, parent: null);
        }
        catch
        {
            _loaded.Remove(scene);
            scene.IsLoaded = false;
            throw;
        }
        try
        {
            Loaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            _world.Log.Exception(e, "scene loaded handler");
        }
        return scene;
    }

    /// <summary>Unloads a scene, destroying its entities. When it was active, the first other loaded scene becomes active.</summary>
    public void Unload(EngineScene scene)
    {
        if (!scene.IsLoaded)
            throw new InvalidOperationException($"{scene} is not loaded");
        foreach (var root in scene.RootTransforms.ToArray())
            EngineObject.DestroyNow(root.Entity);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (scene == _persistent)
            _persistent = null;
        if (scene == Active)
            SetActive(_loaded.FirstOrDefault(s => s != _persistent) ?? Create("Untitled"));
        try
        {
            Unloaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            _world.Log.Exception(e, "scene unloaded handler");
        }
    }

    /// <summary>Moves a root entity, with everything under it, into another scene.</summary>
    public void MoveToScene(Entity root, EngineScene scene)
    {
        if (root.Transform.Parent is not null)
            throw new ArgumentException($"'{root.Name}' is not a root; only roots move between scenes", nameof(root));
        if (!scene.IsLoaded)
            throw new ArgumentException($"{scene} is not loaded", nameof(scene));
        var from = root.Scene;
        if (from == scene)
            return;
        from.RootTransforms.Remove(root.Transform);
        scene.RootTransforms.Add(root.Transform);
        root.SetRootScene(scene);
    }

    /// <summary>Keeps a root entity alive across scene changes by moving it to the persistent scene.</summary>
    public void KeepAcrossScenes(Entity root) => MoveToScene(root, Persistent);
}
