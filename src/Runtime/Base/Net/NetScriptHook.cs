using Base.Managers.Scene;

namespace Base.Net;

/// <summary>
/// Where the transports hand received messages to the scripts: the script bridge's by-name call of a peer-table
/// function with four arguments, unless another call is installed in its place (as tests do).
/// </summary>
public static class NetScriptHook
{
    /// <summary>A call used instead of the script bridge; null sends messages to the bridge.</summary>
    public static Func<string, object?, object?, object?, object?, bool>? CallLua { get; set; }

    /// <summary>Calls the named script function; false when it is missing or no peer table is set.</summary>
    public static bool Call(string name, object? a1, object? a2, object? a3, object? a4) =>
        CallLua is { } call ? call(name, a1, a2, a3, a4) : GameScene.Instance.CallLua(name, a1, a2, a3, a4);
}
