namespace Platform.Content;

/// <summary>An instance the content system made: the template and the assets its objects named.</summary>
internal sealed class InstanceRecord(List<AssetEntry> held)
{
    public List<AssetEntry> Held { get; } = held;

    /// <summary>Set by a release; the references go when the destroyed instance is swept.</summary>
    public bool Released { get; set; }
}
