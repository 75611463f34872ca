using Platform.Content;

namespace Base.Managers.Resource.Addressable;

/// <summary>The runtime's only way to load content: assets, labels, instances, scenes and script files, by address.</summary>
public static partial class AddressableMgr
{
    static ContentSystem? content;

    /// <summary>The content system every load goes through; set once by the boot with <see cref="Init"/>.</summary>
    public static ContentSystem Content => content ?? throw new InvalidOperationException("no content system is set up: the boot must call AddressableMgr.Init first");

    /// <summary>
    /// Sets the content system that serves every load. The boot calls it once, before the first load; the runtime must
    /// also run the content system's own update once per frame, ahead of the pump (<see cref="Update"/>).
    /// </summary>
    public static void Init(ContentSystem contentSystem)
    {
        ArgumentNullException.ThrowIfNull(contentSystem);
        content = contentSystem;
    }
}
