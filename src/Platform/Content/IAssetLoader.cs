namespace Platform.Content;

/// <summary>
/// Turns the files of one or more extensions into assets, in two steps: <see cref="Decode"/> on a worker thread
/// (parsing that touches no engine object), then <see cref="Create"/> on the main thread.
/// </summary>
public interface IAssetLoader
{
    /// <summary>Runs on a worker thread: parses the file into a value that touches no engine object.</summary>
    object Decode(AssetFile file);

    /// <summary>Runs on the main thread: builds the asset from what <see cref="Decode"/> returned.</summary>
    object Create(object decoded, AssetBuildContext context);

    /// <summary>
    /// Runs on the main thread when the asset unloads, before the content system destroys it (an engine object)
    /// or disposes it; undo here what <see cref="Create"/> did outside the asset, such as a registration.
    /// </summary>
    void Unload(object asset)
    {
    }

    /// <summary>True when <see cref="Replace"/> can move a fresh build of a changed file into the loaded asset.</summary>
    bool CanReplace => false;

    /// <summary>
    /// Runs on the main thread when the file of a loaded asset changed: makes <paramref name="loaded"/> what
    /// <paramref name="fresh"/> (a build of the new file) is, in place, so every holder of it sees the change.
    /// The content system then lets <paramref name="fresh"/> go.
    /// </summary>
    void Replace(object loaded, object fresh) => throw new NotSupportedException($"a loaded {loaded.GetType().Name} cannot be replaced");
}
