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
}
