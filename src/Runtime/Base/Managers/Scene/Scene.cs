using Engine;

namespace Base.Managers.Scene;

/// <summary>
/// A scene the registry knows: its name, the address it came from, where it stands, the engine scene, and the
/// scene's one root component.
/// </summary>
public class Scene
{
    /// <summary>Where a registered scene stands.</summary>
    public enum State
    {
        Loading = 0,
        Loaded = 1,
        Unloading = 2,
        Unloaded = 3,
    }

    /// <summary>A scene record named <paramref name="name"/> for the address <paramref name="path"/>.</summary>
    [ScriptVisible]
    public Scene(string path, string name)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(name);
        this.path = path;
        this.name = name;
    }

    /// <summary>A scene record named after the file name of <paramref name="path"/>, without folder and extension.</summary>
    [ScriptVisible]
    public Scene(string path) : this(path, System.IO.Path.GetFileNameWithoutExtension(path))
    {
    }

    /// <summary>The engine scene once loaded; null before.</summary>
    public EngineScene? scene;

    /// <summary>The registry key, compared without regard to case.</summary>
    public string name;

    /// <summary>The address or path the scene was loaded from.</summary>
    public string path;

    /// <summary>Where the scene stands.</summary>
    public State state = State.Loading;

    /// <summary>Always the empty handle (null): nothing assigns it, but scripts may read it.</summary>
    [ScriptVisible]
    public EngineScene? mainScene => null;

    /// <summary>The scene's root component; cleared when the root is destroyed.</summary>
    [ScriptVisible]
    public SceneRoot? Root { get; internal set; }

    /// <summary>The registry key.</summary>
    [ScriptVisible]
    public string Name => name;

    /// <summary>The address or path.</summary>
    [ScriptVisible]
    public string Path => path;

    /// <summary>Makes this the manager's current scene and its engine scene the engine's active one.</summary>
    [ScriptVisible]
    public void SetActive()
    {
        if (scene is not { IsLoaded: true } engineScene)
            throw new InvalidOperationException($"scene '{name}' ({path}) cannot be made active: its engine scene is {(scene is null ? "not loaded yet" : "unloaded")}");
        SceneManager.currentScene = this;
        World.Current.Scenes.SetActive(engineScene);
    }

    /// <summary>True only while the scene is loaded, has its root, and its engine scene is loaded.</summary>
    [ScriptVisible]
    public bool IsValid() => state == State.Loaded && Root is not null && scene is { IsLoaded: true };

    /// <summary>Moves a root object into this engine scene; null does nothing.</summary>
    internal void MoveIn(Entity? go)
    {
        if (go is null)
            return;
        var engineScene = scene ?? throw new InvalidOperationException($"cannot move '{go.Name}' into scene '{name}': it has no engine scene");
        go.World.Scenes.MoveToScene(go, engineScene);
    }

    /// <summary>Moves root objects into this engine scene; a null array does nothing and null entries are skipped.</summary>
    internal void MoveIn(Entity?[]? gos)
    {
        if (gos is null)
            return;
        foreach (var go in gos)
            MoveIn(go);
    }

    /// <summary>Gives <paramref name="obj"/> a new root component and keeps it, when the scene has no root yet.</summary>
    internal void createRoot(Entity? obj)
    {
        if (obj is not null && Root is null)
            Root = obj.Add<SceneRoot>();
    }

    /// <summary>
    /// Moves every root object of <paramref name="srcScene"/>'s engine scene into this one, in order, taking the
    /// first root component met while this scene has none.
    /// </summary>
    internal void MoveSceneToScene(Scene srcScene)
    {
        ArgumentNullException.ThrowIfNull(srcScene);
        if (srcScene.scene is not { } source)
            return;
        foreach (var obj in source.Roots)
        {
            Root ??= obj.Get<SceneRoot>();
            MoveIn(obj);
        }
    }

    /// <summary>
    /// Takes the loaded engine scene and, when <paramref name="checking"/>, finds the one root object with a root
    /// component, whose scene camera the main camera adopts. True when not checking, or when a root was found.
    /// </summary>
    internal bool OnLoaded(EngineScene? loaded, bool checking)
    {
        scene = loaded;
        state = State.Loaded;
        World.Current.Rendering.AmbientProbes.Clear();
        if (!checking)
            return true;
        if (loaded is not { IsLoaded: true })
            return false;
        var log = World.Current.Log;
        var roots = loaded.Roots;
        if (roots.Count > 1)
            log.Warning("The scene can only have one root node(SceneRoot), others will be destroyed.");
        foreach (var obj in roots)
        {
            Root ??= obj.Get<SceneRoot>();
            if (Root is null || Root.Entity != obj)
            {
                // The object stays where it is, whatever the warning above says.
                log.Warning("Discard root worldObject : " + obj.Name);
                continue;
            }
            SceneManager.mainScene = this;
            if (Root.mainCamera is { } sceneCamera)
                SceneManager.AdoptSceneCamera(sceneCamera);
        }
        if (Root is null)
            return false;
        Root.OnSceneLoaded(this);
        return true;
    }

    /// <summary>Marks the scene as unloading.</summary>
    internal void OnUnload() => state = State.Unloading;

    /// <summary>Marks the scene unloaded.</summary>
    internal void OnUnloaded() => state = State.Unloaded;

    public override string ToString() => $"scene record '{name}' ({path}, {state})";
}
