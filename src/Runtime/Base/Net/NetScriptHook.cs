namespace Base.Net;

/// <summary>
/// Where the transports hand received messages to the scripts: a call of the peer-table function of a given
/// name with four arguments. The boot installs the script bridge's by-name call here.
/// </summary>
public static class NetScriptHook
{
    /// <summary>The by-name call; false or null means no script received the call.</summary>
    public static Func<string, object?, object?, object?, object?, bool>? CallLua { get; set; }

    /// <summary>Calls the named script function; false when no bridge is installed or the function is missing.</summary>
    public static bool Call(string name, object? a1, object? a2, object? a3, object? a4) =>
        CallLua?.Invoke(name, a1, a2, a3, a4) ?? false;
}
