using Engine;
using static Scripting.Native.LuaNative;

namespace Scripting.Tests.Fixtures;

/// <summary>A bound member that leaves a value on the Lua stack behind its binding's back, as a faulty one would.</summary>
[ScriptVisible]
public static class Leaky
{
    /// <summary>The state the member pushes on; the test sets it.</summary>
    internal static nint State { get; set; }

    public static void Push() => lua_pushnil(State);
}
