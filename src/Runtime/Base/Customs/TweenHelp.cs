using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Platform.Tween;
using Base.Managers.Helpers;
using Scripting;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Base.Customs;

/// <summary>
/// The script function <c>TweenScale</c>: (transform, vector or number, duration) → the tween, through
/// <see cref="SafeTween"/>. It is a method of transforms and a function of the global table "TweenHelp".
/// </summary>
// SAFETY: its pointers are the addresses of [UnmanagedCallersOnly] statics with the lua_CFunction signature, which
// live for the process.
internal static unsafe class TweenHelp
{
    /// <summary>The global table that holds the function.</summary>
    public const string ModuleName = "TweenHelp";

    private const string InvalidArguments = "invalid arguments to method: TweenHelp.TweenScale";

    /// <summary>Adds <c>TweenScale</c> to the transform's class binding and to the table "TweenHelp" in the host's VM (another state is logged and not used).</summary>
    public static void Init(ScriptVM state)
    {
        luaopen_TweenHelp(LuaHelper.Instance.CheckState(state, nameof(TweenHelp)));
    }

    /// <summary>Adds <c>TweenScale</c> in the given VM.</summary>
    internal static void luaopen_TweenHelp(ScriptVM state)
    {
        state.Classes.AddFunction(nameof(Transform), "TweenScale", &TweenScale, 1);
        state.RegisterModule(ModuleName, [new ScriptNativeFunction("TweenScale", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&TweenScale, ReportsErrors: true)]);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TweenScale(nint L)
    {
        try
        {
            var vm = ScriptVM.FromCallback(L);
            if (lua_gettop(L) != 3 || vm.Values.ToObject(L, 1) is not Transform target || lua_type(L, 3) != LUA_TNUMBER)
                return ScriptErrors.Fail(L, InvalidArguments);
            float duration = (float)lua_tonumber(L, 3);
            TweenHandle tween;
            if (lua_type(L, 2) == LUA_TNUMBER)
                tween = SafeTween.TweenScale(target, (float)lua_tonumber(L, 2), duration);
            else if (ValueTables.TryRead(vm, L, 2, out Vector3 scale))
                tween = SafeTween.TweenScale(target, scale.X, scale.Y, scale.Z, duration);
            else
                return ScriptErrors.Fail(L, InvalidArguments);
            vm.Values.PushObject(L, tween);
            return 1;
        }
        catch (Exception e)
        {
            return ScriptErrors.Exception(L, "TweenHelp.TweenScale", e);
        }
    }
}
