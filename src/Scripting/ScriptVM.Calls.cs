using System.Runtime.CompilerServices;
using Scripting.Binding;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting;

// SAFETY: _budget is this VM's allocator budget, native memory that lives until after lua_close, read and written
// only on the VM's thread.
public sealed unsafe partial class ScriptVM
{
    /// <summary>A handle to the globals table.</summary>
    public ScriptTable Globals
    {
        get
        {
            CheckUsable();
            lua_pushvalue(_L, LUA_GLOBALSINDEX);
            return new ScriptTable(this, HandleRegistry.Reference(_L));
        }
    }

    /// <summary>Creates an empty table.</summary>
    public ScriptTable NewTable()
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.NewTable");
        lua_createtable(_L, 0, 0);
        return new ScriptTable(this, HandleRegistry.Reference(_L));
    }

    /// <summary>Reads a global (with metamethods of the globals table, if any).</summary>
    public ScriptValue GetGlobal(string name)
    {
        using var globals = Globals;
        return globals.Get(name);
    }

    /// <summary>Writes a global.</summary>
    public void SetGlobal(string name, ScriptValue value)
    {
        using var globals = Globals;
        globals.Set(name, value);
    }

    /// <summary>The global function of that name as a handle the caller disposes, or null when it is not a function.</summary>
    public ScriptFunction? GetGlobalFunction(string name)
    {
        using var globals = Globals;
        return globals.GetFunction(name);
    }

    /// <summary>Compiles a chunk into a function handle without running it; a syntax error throws with the chunk name and line.</summary>
    public ScriptFunction Compile(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.Compile");
        Load(chunk, chunkName);
        return new ScriptFunction(this, HandleRegistry.Reference(_L));
    }


    /// <summary>Runs a script file by name ("main", "main.lua", "ui\\login"), read through the script reader.</summary>
    public void RunFile(string name)
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.RunFile");
        string path = ScriptPath.Normalize(name);
        byte[] chunk = ReadScript(path)
            ?? throw new ScriptException($"cannot run script '{name}': the script reader has no file '{FileNameOf(path)}'");
        RunChunk(chunk, ChunkNameOf(path));
    }

    /// <summary>Compiles and runs a chunk (source or LuaJIT bytecode) with a chunk name for messages ("@file.lua" or "=name").</summary>
    internal void RunChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.RunChunk");
        int top = lua_gettop(_L);
        Load(chunk, chunkName);
        Call(0, 0);
        lua_settop(_L, top);
    }

    /// <summary>Runs Lua source text; the chunk name appears in messages.</summary>
    public void RunString(string source, string chunkName = "=string")
        => RunChunk(System.Text.Encoding.UTF8.GetBytes(source), chunkName);

    /// <summary>Looks up a global function by name, calls it with no arguments and releases the handle.</summary>
    public void CallGlobal(string name)
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.CallGlobal");
        int top = lua_gettop(_L);
        RawGetGlobal(_L, name);
        if (lua_type(_L, -1) != LUA_TFUNCTION)
        {
            string found = TypeNameAt(_L, -1);
            lua_settop(_L, top);
            throw new ScriptException($"the global function '{name}' is not defined (found {found})");
        }
        Call(0, 0);
        lua_settop(_L, top);
    }

    /// <summary>Compiles a chunk and leaves it on the stack; a syntax error throws with the chunk name and line.</summary>
    internal void Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        bool saved = AllocationGuard.EnterLua();
        int status = LoadBuffer(_L, chunk, chunkName);
        AllocationGuard.Restore(saved);
        if (status != LUA_OK)
        {
            string message = Describe(_L, -1);
            lua_pop(_L, 1);
            if (status == LUA_ERRMEM)
                RecoverMemory();
            throw new ScriptException(status == LUA_ERRMEM ? $"cannot load {chunkName}: not enough memory" : message);
        }
    }

    /// <summary>
    /// Calls the function below the top nargs values in protected mode with the traceback handler; leaves nresults
    /// results (LUA_MULTRET: all) in its place. A script error throws a <see cref="ScriptException"/> with the stack restored.
    /// </summary>
    internal void Call(int nargs, int nresults)
    {
        if (_unsealedTrampolines)
            SealTrampolines();
        CallMachinery(nargs, nresults);
    }

    /// <summary>
    /// <see cref="Call"/> for the preload's own machinery (binding.lua's class functions, which call no bound
    /// member): it leaves the preload's trampolines writable, so they share pages until Lua code can reach them.
    /// </summary>
    internal void CallMachinery(int nargs, int nresults)
    {
        Handles.DrainReleases();
        int fn = lua_gettop(_L) - nargs;
        lua_rawgeti(_L, LUA_REGISTRYINDEX, Machinery.TracebackRef);
        lua_insert(_L, fn);
        bool saved = AllocationGuard.EnterLua();
        Watchdog.EnterCall();
        int status = lua_pcall(_L, nargs, nresults, fn);
        Watchdog.LeaveCall();
        AllocationGuard.Restore(saved);
        RecoverIfRefused();
        if (status != LUA_OK)
            ThrowCallError(status, fn - 1);
        lua_remove(_L, fn);
    }

    /// <summary>
    /// After a call in which the cap refused memory (even where a script caught the error), collects in full: LuaJIT
    /// has no emergency collection, so the garbage of the failed work would make every later call fail as well.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RecoverIfRefused()
    {
        if (_budget != null && _budget->Refused != _refusedSeen)
            RecoverRefused();
    }

    // Rare, so kept out of line: the call path from C# stays short.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RecoverRefused()
    {
        _refusedSeen = _budget->Refused;
        RecoverMemory();
        if (_budget->Armed == CappedAllocator.Raised)
            _budget->Armed = CappedAllocator.Idle;
    }

    private long _refusedSeen;

    /// <summary>Runs a full collection, so what the failed call left behind does not make the next one fail too.</summary>
    private void RecoverMemory()
    {
        SealBeforeCollecting();
        lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    // A full collection runs finalisers (Lua code) and restarts a stopped collector: unsealed trampolines go first.
    private void SealBeforeCollecting()
    {
        if (_unsealedTrampolines)
            SealTrampolines();
    }

    /// <summary>Runs a full garbage collection.</summary>
    internal void CollectGarbage()
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.CollectGarbage");
        SealBeforeCollecting();
        lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>
    /// Calls the function at <paramref name="handler"/> + 1, below nargs arguments, with the message handler at
    /// <paramref name="handler"/>; results replace the function and arguments. A script error throws with the
    /// stack cut back to below the handler.
    /// </summary>
    internal void CallWithHandler(int handler, int nargs, int nresults)
    {
        if (_unsealedTrampolines)
            SealTrampolines();
        Handles.DrainReleases();
        int status;
        // Only a capped allocator refuses memory, so only then does it need to know that Lua runs now.
        Watchdog.EnterCall();
        if (_budget == null)
            status = lua_pcall(_L, nargs, nresults, handler);
        else
        {
            bool saved = AllocationGuard.EnterLua();
            status = lua_pcall(_L, nargs, nresults, handler);
            AllocationGuard.Restore(saved);
        }
        Watchdog.LeaveCall();
        RecoverIfRefused();
        if (status != LUA_OK)
            ThrowCallError(status, handler - 1);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowCallError(int status, int top)
    {
        string text = Describe(_L, -1);
        lua_settop(_L, top);
        if (status == LUA_ERRMEM)
            RecoverMemory();
        throw status switch
        {
            LUA_ERRMEM => new ScriptException("not enough memory"),
            LUA_ERRERR => new ScriptException("error in the error handler: " + text),
            _ => ScriptException.FromHandlerText(text),
        };
    }

    /// <summary>Reads a script through the reader; null when the reader has no such file.</summary>
    internal byte[]? ReadScript(string path)
    {
        var reader = ScriptReader ?? throw new InvalidOperationException($"no script reader is installed to read '{path}'");
        return reader(path);
    }

    /// <summary>Replaces the key on top with t[key] for the table at an absolute index, through a protected call when it has a metatable.</summary>
    internal void GetField(int t)
    {
        if (lua_getmetatable(_L, t) == 0)
        {
            lua_rawget(_L, t);
            return;
        }
        lua_pop(_L, 1);
        Machinery.Push("get");
        lua_pushvalue(_L, t);
        lua_pushvalue(_L, -3);
        Call(2, 1);
        lua_remove(_L, -2);
    }

    /// <summary>Pops key and value on top into the table at an absolute index, through a protected call when it has a metatable.</summary>
    internal void SetField(int t)
    {
        int keyType = lua_type(_L, -2);
        if (keyType == LUA_TNIL || (keyType == LUA_TNUMBER && double.IsNaN(lua_tonumber(_L, -2))))
        {
            lua_pop(_L, 2);
            throw new ArgumentException("a table key must not be nil or NaN");
        }
        if (lua_getmetatable(_L, t) == 0)
        {
            bool saved = AllocationGuard.EnterManaged();
            lua_rawset(_L, t);
            AllocationGuard.Restore(saved);
            return;
        }
        lua_pop(_L, 1);
        Machinery.Push("set");
        lua_pushvalue(_L, t);
        lua_pushvalue(_L, -4);
        lua_pushvalue(_L, -4);
        Call(3, 0);
        lua_pop(_L, 2);
    }
}
