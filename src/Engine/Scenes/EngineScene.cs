namespace Engine;

/// <summary>A loaded engine scene: a named set of root entities.</summary>
public sealed class EngineScene
{
    static int s_nextHandle;

    internal EngineScene(string name, string path)
    {
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    /// <summary>The scene's name (its file name without extension, for a loaded file).</summary>
    public string Name { get; }

    /// <summary>The address or path the scene was loaded from; empty for a scene made at run time.</summary>
    public string Path { get; }

    /// <summary>Unique for the life of the process.</summary>
    public int Handle { get; }

    /// <summary>False once unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Number of root entities.</summary>
    public int RootCount => RootTransforms.Count;

    /// <summary>The root entities in sibling order.</summary>
    public IReadOnlyList<Entity> Roots => RootTransforms.Select(t => t.Entity).ToArray();

    /// <summary>Appends the root entities to <paramref name="into"/> without allocating a list.</summary>
    public void GetRoots(List<Entity> into)
    {
        foreach (var t in RootTransforms)
            into.Add(t.Entity);
    }

    internal List<Transform> RootTransforms { get; } = new();

    /// <summary>The scene's name, for logs.</summary>
    public override string ToString() => $"scene '{Name}'";
}
