using Base.Managers.Resource;
using Engine;
using Scripting;

namespace Proxies;

/// <summary>Web assets for scripts: a built one loads as any other asset.</summary>
[ScriptVisible]
public static class WebAssetsProxy
{
    /// <summary>
    /// When <paramref name="built"/>, loads <paramref name="key"/> through <see cref="AssetProxy.Load"/>, which calls
    /// <c>call(self, handle, callParam)</c> from the frame pump; otherwise does nothing.
    /// </summary>
    public static void Load(string key, bool built, ScriptFunction? call, ScriptTable? self, object? callParam)
    {
        if (built)
            AssetProxy.Load(key, callParam, call, self);
    }
}
