using Engine;

namespace Base.Managers.Resource;

/// <summary>
/// The handle scripts and engine-side owners get for a load. Disposing it, or losing it to the garbage
/// collector, marks its content released; the content goes back in the next collection pass.
/// </summary>
[ScriptVisible]
public sealed class AutoRes : IRes
{
    /// <summary>The mark this handle owns; null once disposed.</summary>
    public AssetSign? assetSign;

    /// <summary>True once disposed or finalised.</summary>
    public bool isDisposed;

    internal AutoRes(AssetSign sign)
    {
        assetSign = sign;
    }

    ~AutoRes()
    {
        // Runs on the finaliser thread: only the mark's flag is written here.
        MarkReleased();
    }

    /// <summary>Marks the content released; a second call does nothing.</summary>
    public void Dispose()
    {
        if (isDisposed)
            return;
        GC.SuppressFinalize(this);
        MarkReleased();
    }

    void MarkReleased()
    {
        if (isDisposed)
            return;
        isDisposed = true;
        if (assetSign is { } sign)
            sign.sign = 1;
        assetSign = null;
    }
}
