using Engine;
using Scripting;

namespace Proxies;

/// <summary>Web assets that are not built: there is no web source on the desktop, so nothing loads.</summary>
[ScriptVisible]
public static class WebAssetsManager
{
    /// <summary>Does nothing.</summary>
    public static void Load(string key, ScriptFunction? call, ScriptTable? self, object? callParam)
    {
    }
}
