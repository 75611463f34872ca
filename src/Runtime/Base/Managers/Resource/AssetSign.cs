using Engine;

namespace Base.Managers.Resource;

/// <summary>
/// The release mark of loaded content: what a handle holds, and whether the handle has let go of it. The
/// collector of <see cref="ResourcesManager"/> gives marked content back and forgets the mark.
/// </summary>
[ScriptVisible]
public sealed class AssetSign
{
    /// <summary>The one loaded asset or instance, for a handle of a single load.</summary>
    public object? asset;

    /// <summary>The loaded assets, for a handle of a label load.</summary>
    public object[]? assets;

    /// <summary>0 while held; 1 once the handle was disposed or finalised. Set from the finaliser thread too, hence volatile.</summary>
    public volatile int sign;
}
