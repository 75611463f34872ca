namespace Proxies;

public sealed partial class RenderModel
{
    /// <summary>An item child of a render model.</summary>
    public sealed class ItemChildObject : ItemChildRecord
    {
        /// <summary>Loaded before the model: to be attached when the model arrives.</summary>
        public bool isKeep;
    }
}
