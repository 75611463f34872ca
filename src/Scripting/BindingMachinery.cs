using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Binding;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// The Lua half of the binding layer (binding.lua: classes, wrappers, the sandbox, require's searcher) and the
/// C functions every object metatable shares. Loaded once per VM, before anything is bound.
/// </summary>
// SAFETY: its pointers are addresses of [UnmanagedCallersOnly] statics with the lua_CFunction signature, and the
// error token, a process-lifetime native byte pushed as light userdata and compared, never read.
internal sealed unsafe class BindingMachinery(ScriptVM vm)
{
    private const string MachineryResource = "Scripting.Lua.binding.lua";

    private int _bindingRef;

    /// <summary>The registry reference of the message handler of every protected call from managed code.</summary>
    internal int TracebackRef { get; private set; }

    /// <summary>
    /// Runs binding.lua with the error token and whether bound functions sit behind error trampolines (then its
    /// dispatchers tail-call them and look for no token), and installs require's searcher.
    /// </summary>
    internal void Load(nint errorToken, bool trampolines)
    {
        nint L = vm.L;
        using var stream = typeof(ScriptVM).Assembly.GetManifestResourceStream(MachineryResource)
            ?? throw new InvalidOperationException($"the binding layer's resource '{MachineryResource}' is missing");
        var chunk = new byte[stream.Length];
        stream.ReadExactly(chunk);
        vm.Load(chunk, "=binding");
        lua_pushlightuserdata(L, (void*)errorToken);
        lua_pushboolean(L, trampolines ? 1 : 0);
        vm.CallMachinery(2, 1);
        _bindingRef = luaL_ref(L, LUA_REGISTRYINDEX);

        Push("traceback");
        TracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);

        Push("installSearcher");
        PushRequireReader();
        vm.Call(1, 0);
    }

    /// <summary>Pushes a function of the class machinery.</summary>
    internal void Push(string name)
    {
        nint L = vm.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bindingRef);
        RawGetField(L, -1, name);
        lua_remove(L, -2);
    }

    /// <summary>Pushes a C function wrapped so that its error status raises at the caller (n results, negative for any).</summary>
    internal void PushWrapped(delegate* unmanaged[Cdecl]<nint, int> fn, int results)
    {
        Push("wrap");
        vm.PushFunction(fn);
        lua_pushnumber(vm.L, results);
        vm.Call(2, 1);
    }

    /// <summary>Pushes require's reader of scripts, wrapped: (path[, name]) to a compiled chunk, or nil and a message.</summary>
    internal void PushRequireReader() => PushWrapped(&ReadForRequire, 2);

    /// <summary>Sets __gc, __tostring and __eq of an object metatable at an index, and its __name.</summary>
    internal void SetObjectMetamethods(int idx, string name)
    {
        nint L = vm.L;
        idx = AbsIndex(L, idx);
        vm.PushFunction(&CollectObject);
        RawSetField(L, idx, "__gc");
        vm.PushFunction(&ObjectToString);
        RawSetField(L, idx, "__tostring");
        vm.PushFunction(&ObjectEquals);
        RawSetField(L, idx, "__eq");
        PushString(L, name);
        RawSetField(L, idx, "__name");
    }

    // require's searcher: (path[, name]) -> compiled chunk, or nil and a message. The name that require was given is noted for reloads.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadForRequire(nint L)
    {
        try
        {
            var vm = ScriptVM.FromCallback(L);
            string path = ScriptPath.Normalize(ToStringValue(L, 1) ?? "");
            byte[]? chunk = vm.ReadScript(path);
            if (chunk is null)
            {
                lua_pushnil(L);
                ScriptResults.String(L, $"no script '{vm.FileNameOf(path)}' in the script reader");
                return 2;
            }
            if (ToStringValue(L, 2) is { } name)
                vm.Reloader.NoteRequired(path, name);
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
                return ScriptVM.PushError(L, $"error loading module '{path}': {Describe(L, -1)}");
            return 1;
        }
        catch (Exception e)
        {
            return ScriptVM.PushError(L, $"require: {e.Message}");
        }
    }

    // __gc of object userdata: frees the slot, which lets the object go.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectObject(nint L)
    {
        try
        {
            var vm = ScriptVM.FromCallback(L);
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
            var vm = ScriptVM.FromCallback(L);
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
            var vm = ScriptVM.FromCallback(L);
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
