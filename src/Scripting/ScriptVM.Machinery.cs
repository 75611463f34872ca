using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Binding;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting;

// SAFETY: its pointers are addresses of [UnmanagedCallersOnly] statics with the lua_CFunction signature, and the
// error token, a process-lifetime native byte pushed as light userdata and compared, never read.
public sealed unsafe partial class ScriptVM
{
    private const string MachineryResource = "Scripting.Lua.binding.lua";

    private void LoadMachinery()
    {
        using var stream = typeof(ScriptVM).Assembly.GetManifestResourceStream(MachineryResource)
            ?? throw new InvalidOperationException($"the binding layer's resource '{MachineryResource}' is missing");
        var chunk = new byte[stream.Length];
        stream.ReadExactly(chunk);
        Load(chunk, "=binding");
        lua_pushlightuserdata(_L, (void*)s_errorToken);
        Call(1, 1);
        _bindingRef = luaL_ref(_L, LUA_REGISTRYINDEX);

        PushMachinery("traceback");
        _tracebackRef = luaL_ref(_L, LUA_REGISTRYINDEX);

        // The object cache holds userdata by slot, weakly, so scripts decide how long an object's userdata lives.
        lua_createtable(_L, 0, 0);
        lua_createtable(_L, 0, 1);
        PushString(_L, "v");
        RawSetField(_L, -2, "__mode");
        lua_setmetatable(_L, -2);
        _cacheRef = luaL_ref(_L, LUA_REGISTRYINDEX);

        lua_createtable(_L, 0, 4);
        SetObjectMetamethods(-1, "object");
        _plainObjectMetaRef = luaL_ref(_L, LUA_REGISTRYINDEX);

        PushMachinery("installSearcher");
        PushWrapped(&ReadForRequire, 2);
        Call(1, 0);

        LoadReloader();
    }

    /// <summary>Pushes a function of the class machinery.</summary>
    internal void PushMachinery(string name)
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _bindingRef);
        RawGetField(_L, -1, name);
        lua_remove(_L, -2);
    }

    /// <summary>Calls the function below nargs arguments in protected mode and drops what it returns.</summary>
    internal void CallAndPop(int nargs) => Call(nargs, 0);

    /// <summary>Pushes a C function wrapped so that its error status raises at the caller (n results, negative for any).</summary>
    internal void PushWrapped(delegate* unmanaged[Cdecl]<nint, int> fn, int results)
    {
        PushMachinery("wrap");
        PushFunction(fn);
        lua_pushnumber(_L, results);
        Call(2, 1);
    }

    /// <summary>Sets __gc, __tostring and __eq of an object metatable at an index, and its __name.</summary>
    private void SetObjectMetamethods(int idx, string name)
    {
        idx = AbsIndex(_L, idx);
        PushFunction(&CollectObject);
        RawSetField(_L, idx, "__gc");
        PushFunction(&ObjectToString);
        RawSetField(_L, idx, "__tostring");
        PushFunction(&ObjectEquals);
        RawSetField(_L, idx, "__eq");
        PushString(_L, name);
        RawSetField(_L, idx, "__name");
    }

    // require's searcher: (path[, name]) -> compiled chunk, or nil and a message. The name that require was given is noted for reloads.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadForRequire(nint L)
    {
        try
        {
            var vm = FromCallback(L);
            string path = ScriptPath.Normalize(ToStringValue(L, 1) ?? "");
            byte[]? chunk = vm.ReadScript(path);
            if (chunk is null)
            {
                lua_pushnil(L);
                ScriptResults.String(L, $"no script '{vm.FileNameOf(path)}' in the script reader");
                return 2;
            }
            if (ToStringValue(L, 2) is { } name)
                vm.NoteRequired(path, name);
            bool saved = AllocationGuard.EnterManaged();
            int status;
            try
            {
                status = LoadBuffer(L, chunk, vm.ChunkNameOf(path));
            }
            finally
            {
                AllocationGuard.Restore(saved);
            }
            if (status != LUA_OK)
                return PushError(L, $"error loading module '{path}': {Describe(L, -1)}");
            return 1;
        }
        catch (Exception e)
        {
            return PushError(L, $"require: {e.Message}");
        }
    }

    // __gc of object userdata: frees the slot, which lets the object go.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectObject(nint L)
    {
        try
        {
            var vm = FromCallback(L);
            if (ObjectRef.TryRead(vm, L, 1, out int slot))
                vm.Objects.Remove(slot);
        }
        catch (Exception e)
        {
            // A finaliser has no caller to report to; the slot stays taken, which only delays its release.
            Console.Error.WriteLine($"script object finaliser failed: {e.Message}");
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(nint L)
    {
        try
        {
            var vm = FromCallback(L);
            object? o = ObjectRef.TryRead(vm, L, 1, out int slot) ? vm.Objects.Get(slot) : null;
            ScriptResults.String(L, o is null ? "(released object)" : o.ToString() ?? o.GetType().Name);
        }
        catch (Exception e)
        {
            // tostring must get a string back, so the failure becomes the text.
            ScriptResults.String(L, $"(ToString failed: {e.Message})");
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectEquals(nint L)
    {
        try
        {
            var vm = FromCallback(L);
            object? a = ObjectRef.TryRead(vm, L, 1, out int s1) ? vm.Objects.Get(s1) : null;
            object? b = ObjectRef.TryRead(vm, L, 2, out int s2) ? vm.Objects.Get(s2) : null;
            lua_pushboolean(L, a is not null && a.Equals(b) ? 1 : 0);
        }
        catch (Exception)
        {
            // == cannot raise from here; a failing Equals counts as "not equal".
            lua_pushboolean(L, 0);
        }
        return 1;
    }
}
