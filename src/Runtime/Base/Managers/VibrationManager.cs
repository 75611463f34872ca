using Engine;

namespace Base.Managers;

/// <summary>The haptics of the device; the desktop has none, so getting them ready is logged.</summary>
internal sealed class VibrationManager : Singleton<VibrationManager>
{
    /// <summary>True once <see cref="init"/> has run.</summary>
    public bool inited;

    /// <summary>Makes the haptics ready; the boot calls it once while starting.</summary>
    public void init()
    {
        inited = true;
        World.Current.Log.Info("haptics: ready");
    }
}
