using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Base.Managers.Helpers;
using Scripting;
using static Scripting.Native.LuaNative;

namespace Base.Customs;

/// <summary>The global functions <c>CI_GetZoneID</c> (the zone id, 20001) and <c>IS_EDITOR_PLAYING</c> (false); both ignore their arguments.</summary>
// SAFETY: its pointers are the addresses of [UnmanagedCallersOnly] statics with the lua_CFunction signature, which
// live for the process.
internal static unsafe class RegisterCSFunctionGlobal
{
    /// <summary>The zone id that <c>CI_GetZoneID</c> returns.</summary>
    public const int ZoneId = 20001;

    /// <summary>Sets both functions as globals of the host's VM (another state is logged and not used).</summary>
    public static void init(ScriptVM state)
    {
        luaopen_Global(LuaHelper.Instance.CheckState(state, nameof(RegisterCSFunctionGlobal)));
    }

    /// <summary>Sets both functions as globals of the given VM.</summary>
    internal static void luaopen_Global(ScriptVM state)
    {
        state.RegisterFunction("CI_GetZoneID", &GetZoneID);
        state.RegisterFunction("IS_EDITOR_PLAYING", &IsEditorPlaying);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetZoneID(nint L)
    {
        lua_pushnumber(L, ZoneId);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsEditorPlaying(nint L)
    {
        lua_pushboolean(L, 0);
        return 1;
    }
}
