namespace Platform.Timeline;

/// <summary>
/// A clip's reference to a scene object by key: an asset cannot hold scene objects, so the player that plays it
/// holds the objects by key, and the playing graph resolves the key. An empty key refers to nothing.
/// </summary>
public readonly record struct SceneReference(string Key)
{
    /// <summary>True when the reference names no key.</summary>
    public bool IsEmpty => string.IsNullOrEmpty(Key);

    /// <summary>The key, or "(none)" for an empty reference.</summary>
    public override string ToString() => IsEmpty ? "(none)" : Key;
}
