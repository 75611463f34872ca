using Engine;

namespace Platform.Content;

/// <summary>What a loader's main-thread step may use: the world, and loads of the assets this one depends on.</summary>
public sealed class AssetBuildContext
{
    readonly ContentSystem _content;

    internal AssetBuildContext(ContentSystem content, string address, string path)
    {
        _content = content;
        Address = address;
        Path = path;
    }

    /// <summary>The address of the asset being built.</summary>
    public string Address { get; }

    /// <summary>The file's path relative to the content root.</summary>
    public string Path { get; }

    /// <summary>The world the asset is built for.</summary>
    public World World => _content.World;

    /// <summary>
    /// Loads another asset at once; it stays loaded while the asset being built does, and is released with it.
    /// Throws a <see cref="ContentException"/> naming the address when it cannot be loaded.
    /// </summary>
    public T Load<T>(string address) where T : class => (T)_content.LoadDependency(address, typeof(T));

    /// <summary>The same as <see cref="Load{T}"/> for a type known only at run time.</summary>
    public object Load(string address, Type type) => _content.LoadDependency(address, type);
}
