namespace Platform.Content;

/// <summary>A scene the content system loaded: its address, what it holds, and whether its unload has been asked for.</summary>
internal sealed class SceneRecord(string address, long order, List<AssetEntry> held)
{
    public string Address { get; } = address;

    /// <summary>Increases with every load, so the newest scene of an address can be picked.</summary>
    public long Order { get; } = order;

    /// <summary>The scene file and the assets its objects named.</summary>
    public List<AssetEntry> Held { get; } = held;

    public bool Unloading { get; set; }
}
