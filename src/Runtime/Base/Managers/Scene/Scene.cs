using Engine;

namespace Base.Managers.Scene;

/// <summary>A scene the registry knows: its name, the address it came from, where it stands, and the engine scene.</summary>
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
        this.path = path;
        this.name = name;
    }

    /// <summary>A scene record named after the file name of <paramref name="path"/>, without folder and extension.</summary>
    [ScriptVisible]
    public Scene(string path) : this(path, System.IO.Path.GetFileNameWithoutExtension(path))
    {
    }

    /// <summary>The engine scene, once loaded.</summary>
    public EngineScene? scene;

    /// <summary>The registry key, compared without regard to case.</summary>
    public string name;

    /// <summary>The address or path the scene was loaded from.</summary>
    public string path;

    /// <summary>Where the scene stands.</summary>
    public State state = State.Loading;

    /// <summary>The registry key.</summary>
    [ScriptVisible]
    public string Name => name;

    /// <summary>The address or path.</summary>
    [ScriptVisible]
    public string Path => path;

    /// <summary>Takes the loaded engine scene and marks the record loaded.</summary>
    internal void OnLoaded(EngineScene loaded)
    {
        scene = loaded;
        state = State.Loaded;
    }

    /// <summary>Marks the scene unloaded.</summary>
    internal void OnUnloaded() => state = State.Unloaded;
}
