using Base.Managers.Scene;

namespace Base.Net;

/// <summary>
/// Where the transports hand received messages to the scripts: the script bridge's by-name call of a peer-table
/// function with four arguments, unless another call is installed in its place (as tests do).
/// </summary>
internal static class NetScriptHook
{
    /// <summary>A call used instead of the script bridge; null sends messages to the bridge.</summary>
    public static Func<string, object?, object?, object?, object?, bool>? CallLua { get; set; }

    // Every byte value boxed once: protocol bytes go to the call as objects, and boxing each anew would allocate per message.
    static readonly object[] s_bytes = Enumerable.Range(0, 256).Select(b => (object)(byte)b).ToArray();

    /// <summary>The shared boxed form of a byte.</summary>
    internal static object Boxed(byte value) => s_bytes[value];

    /// <summary>A boxed int kept while it holds the same value, so a fixed index is boxed once.</summary>
    internal static object Boxed(int value, ref object? cache)
    {
        if (cache is not int held || held != value)
        {
            cache = value;
        }
        return cache;
    }

    /// <summary>Calls the named script function; false when it is missing or no peer table is set.</summary>
    public static bool Call(string name, object? a1, object? a2, object? a3, object? a4) =>
        CallLua is { } call ? call(name, a1, a2, a3, a4) : GameScene.Instance.CallLua(name, a1, a2, a3, a4);
}
