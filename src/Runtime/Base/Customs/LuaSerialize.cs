using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Base.Net.Serialize;
using Base.Managers.Helpers;
using Scripting;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Base.Customs;

/// <summary>
/// The script functions <c>table.toblob</c>, <c>table.loadblob</c> and <c>table.create</c>, and the shared scratch
/// buffer that <c>toblob</c> fills and returns unless a script asks for a buffer of its own.
/// </summary>
// SAFETY: its pointers are the addresses of [UnmanagedCallersOnly] statics with the lua_CFunction signature, which
// live for the process.
internal static unsafe partial class LuaSerialize
{
    // The largest slot count table.create accepts for either part: a hint beyond it would only risk the VM's memory.
    internal const int MaxCreateSize = 1 << 20;

    /// <summary>The shared blob: emptied and refilled by each <c>toblob</c> and each <c>loadblob</c> of a string.</summary>
    internal static readonly TBinaryData binDataBuff = new();

    /// <summary>Adds <c>toblob</c>, <c>loadblob</c> and <c>create</c> to <c>table</c> in the host's VM (another state is logged and not used).</summary>
    public static void Init(ScriptVM state)
    {
        luaopen_LuaSerialize(LuaHelper.Instance.CheckState(state, nameof(LuaSerialize)));
    }

    /// <summary>
    /// Adds the three functions to <c>table</c> in the given VM. Before the sandbox closes the FFI, <c>toblob</c>
    /// and <c>loadblob</c> get their compiled Lua forms, which fall back on these for everything unusual.
    /// </summary>
    internal static void luaopen_LuaSerialize(ScriptVM state)
    {
        state.RegisterModule("table",
        [
            new ScriptNativeFunction("toblob", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&TblSaveToBlob, ReportsErrors: true),
            new ScriptNativeFunction("loadblob", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&TblLoadFromBlob, ReportsErrors: true),
            new ScriptNativeFunction("create", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&CreateTable, ReportsErrors: true),
        ]);
        InstallCodec(state);
    }

    // (t), (t, newBuffer) or (t, ignored, filter) -> the blob.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TblSaveToBlob(nint L)
    {
        TBinaryData target = binDataBuff;
        try
        {
            binDataBuff.Reset();
            int n = lua_gettop(L);
            if (n == 0 || n > 3)
                return ScriptErrors.Fail(L, "lua_TblSaveToBlob: 参数个数错误.");
            if (lua_type(L, 1) != LUA_TTABLE)
                return ScriptErrors.Fail(L, "lua_TblSaveToBlob: 参数不正确.");
            ReadOnlySpan<byte> filter = default;
            if (n == 3)
            {
                int type = lua_type(L, 3);
                if (type is not (LUA_TSTRING or LUA_TNUMBER or LUA_TNIL))
                    return ScriptErrors.Fail(L, "lua_TblSaveToBlob: 参数不正确.");
                if (type != LUA_TNIL)
                    filter = LuaSerializeHelper.StringAt(L, 3);
            }
            else if (n == 2 && lua_toboolean(L, 2) != 0)
                target = new TBinaryData();
            var vm = ScriptVM.FromCallback(L);
            LuaSerializeHelper.WriteTable(vm, L, 1, target, filter);
            vm.Values.PushObject(L, target);
            return 1;
        }
        catch (Exception e)
        {
            // Nothing half-written stays in the shared buffer.
            target.Reset();
            return Fail(L, "lua_TblSaveToBlob", e);
        }
    }

    // (blob) where blob is a blob object or a string of a blob's bytes -> a new table.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TblLoadFromBlob(nint L)
    {
        int top = lua_gettop(L);
        TMemoryBufferEx? data = null;
        int start = 0;
        try
        {
            if (top == 0)
                return ScriptErrors.Fail(L, "lua_tbl_load_from_blob_in_lua: 参数个数错误.");
            var vm = ScriptVM.FromCallback(L);
            if (lua_type(L, 1) == LUA_TSTRING)
            {
                binDataBuff.Reset();
                LuaSerializeHelper.WriteSpan(binDataBuff, LuaSerializeHelper.StringAt(L, 1));
                data = binDataBuff;
            }
            else if (vm.Values.ToObject(L, 1) is TBinaryData blob)
                data = blob;
            else
                return ScriptErrors.Fail(L, "lua_tbl_load_from_blob_in_lua：参数错误.");
            start = data.ReadPos;
            LuaSerializeHelper.ReadTable(vm, L, data);
            return 1;
        }
        catch (Exception e)
        {
            // The partly built table goes, and a blob object keeps its bytes for another try.
            lua_settop(L, top);
            if (data is not null && start <= data.WritePos)
                data.ReadPos = start;
            return Fail(L, "lua_tbl_load_from_blob_in_lua", e);
        }
    }

    // (narr, nrec) -> a new empty table with room for narr array slots and nrec hash slots.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CreateTable(nint L)
    {
        try
        {
            if (lua_gettop(L) < 2)
                return ScriptErrors.Fail(L, "lua_Createtable: 参数个数错误.");
            double narr = lua_tonumber(L, 1);
            double nrec = lua_tonumber(L, 2);
            if (narr > MaxCreateSize || nrec > MaxCreateSize)
                return ScriptErrors.Fail(L, string.Create(CultureInfo.InvariantCulture,
                    $"lua_Createtable: sizes ({narr}, {nrec}) exceed the largest table.create accepts, {MaxCreateSize} slots"));
            // Sizes are only room to reserve: negative and NaN ones reserve none (the VM would fail on them itself).
            lua_createtable(L, narr > 0 ? (int)narr : 0, nrec > 0 ? (int)nrec : 0);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, "lua_Createtable", e);
        }
    }

    // The blob's own errors and the buffer's read errors keep their exact text; anything else names the function.
    private static int Fail(nint L, string function, Exception e) => e switch
    {
        ScriptException s => ScriptErrors.Fail(L, s.ScriptMessage),
        BufferException b => ScriptErrors.Fail(L, b.Text),
        _ => ScriptErrors.Exception(L, function, e),
    };
}
