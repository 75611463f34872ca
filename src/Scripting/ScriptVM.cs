using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Binding;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// One Lua VM and its lifecycle, with the host operations in the order a host uses them: install the delegate
/// hook, <see cref="Prepare"/>, register bindings between <see cref="BeginPreload"/> and <see cref="EndPreload"/>
/// (through <see cref="Classes"/>), register raw C functions and modules, install the <see cref="ScriptReader"/>,
/// <see cref="Initialize"/>, <see cref="RunFile"/>, <see cref="CallGlobal"/>, <see cref="Shutdown"/>. Values cross
/// through <see cref="Values"/>, script functions become delegates through <see cref="Delegates"/>.
/// Only the thread that prepared the VM may use it; every entry from C# checks that.
/// </summary>
// SAFETY: _budget, _safePointWanted and the error token are native memory this VM or the process owns, freed only after lua_close;
// function pointers are [UnmanagedCallersOnly] statics; the upvalue read in FromCallback is the light userdata this
// VM pushed.
public sealed unsafe partial class ScriptVM : IDisposable
{
    private enum Stage { Prepared, Preloading, Preloaded, Running, Closed }

    // Managed functions return this token followed by a message to report an error; Lua wrappers raise it.
    private static readonly nint s_errorToken = (nint)NativeMemory.Alloc(1);

    private nint _L;
    private Stage _stage;
    private readonly int _ownerThread;
    private readonly ScriptVMOptions _options;
    private GCHandle _self;
    private CappedAllocator.Budget* _budget;
    private bool _warned;
    private ErrorTrampolines? _trampolines;
    private bool _unsealedTrampolines;
    private int* _safePointWanted;

    internal readonly ObjectTable Objects = new();

    /// <summary>Random per-VM value stored in every object userdata, so foreign userdata are never read as ours.</summary>
    internal readonly long Cookie = Random.Shared.NextInt64(1, long.MaxValue);

    private ScriptVM(ScriptVMOptions options)
    {
        _options = options;
        _ownerThread = CurrentThreadId;
        Classes = new ClassRegistry(this);
        Values = new ValueMarshaller(this);
        Delegates = new DelegateConverter(this);
        Handles = new HandleRegistry(this);
        Machinery = new BindingMachinery(this);
        Sandbox = new ScriptSandbox(this, options);
        Watchdog = new ScriptWatchdog(this, options);
        Reloader = new ModuleReloader(this);
    }

    /// <summary>The classes bound in this VM; generated bindings declare theirs here during the preload.</summary>
    public ClassRegistry Classes { get; }

    /// <summary>Pushing and reading values on this VM's stack.</summary>
    public ValueMarshaller Values { get; }

    /// <summary>Script functions as delegates, and the delegates subscribed to events.</summary>
    public DelegateConverter Delegates { get; }

    internal HandleRegistry Handles { get; }
    internal BindingMachinery Machinery { get; }
    internal ScriptSandbox Sandbox { get; }
    internal ScriptWatchdog Watchdog { get; }
    internal ModuleReloader Reloader { get; }

    /// <summary>The raw state, for libraries that register plain C functions. Valid until <see cref="Shutdown"/>.</summary>
    public nint State
    {
        get
        {
            CheckUsable();
            return _L;
        }
    }

    /// <summary>True once the VM is shut down.</summary>
    internal bool IsClosed => _stage == Stage.Closed;

    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    public bool IsRunning => _stage == Stage.Running;

    /// <summary>Whether LuaJIT's compiler is on (false after the fallback to the interpreter).</summary>
    public bool JitEnabled { get; private set; }

    /// <summary>
    /// Turns a script function into a delegate of the given type for a bound member that takes one.
    /// When null, the builders registered in <see cref="ScriptDelegates"/> are used.
    /// </summary>
    public Func<Type, ScriptFunction, Delegate>? DelegateHook { get; set; }

    /// <summary>
    /// Reads a script by relative path ("ui/login" or "ui/login.lua") and returns its bytes (source or
    /// bytecode), or null when there is no such script. Used by <see cref="RunFile"/>, by <c>require</c> and for the base scripts.
    /// </summary>
    public Func<string, byte[]?>? ScriptReader { get; set; }

    /// <summary>
    /// Names a script file for messages and tracebacks, from its relative path ("ui/login"): the host gives the
    /// file's real address ("Assets/.../ui/login.bytes"). When null, the path with ".lua" is used.
    /// </summary>
    public Func<string, string>? ScriptName { get; set; }

    /// <summary>The name of the script at a relative path in messages: its <see cref="ScriptName"/>.</summary>
    internal string FileNameOf(string path) => ScriptName?.Invoke(path) ?? path + ".lua";

    /// <summary>The chunk name of the script at a relative path: "@" and its file name.</summary>
    internal string ChunkNameOf(string path) => "@" + FileNameOf(path);

    /// <summary>The VM's memory in use, in bytes.</summary>
    public long MemoryInUse
    {
        get
        {
            CheckUsable();
            return LuaNative.MemoryInUse(_L);
        }
    }

    /// <summary>Creates the state, its class machinery and its script loading. Standard libraries are opened here too, since the machinery needs them.</summary>
    public static ScriptVM Prepare(ScriptVMOptions? options = null)
    {
        var vm = new ScriptVM(options ?? new ScriptVMOptions());
        vm.Open();
        return vm;
    }

    private void Open()
    {
        if (_options.MemoryLimit is long limit)
        {
            _budget = CappedAllocator.NewBudget(limit);
            _L = lua_newstate(CappedAllocator.Entry, (nint)_budget);
            if (_L == 0)
            {
                CappedAllocator.FreeBudget(_budget);
                _budget = null;
                throw new InvalidOperationException("LuaJIT refused a custom allocator (not a GC64 build?); a memory limit is not available");
            }
        }
        else
        {
            _L = luaL_newstate();
            if (_L == 0)
                throw new OutOfMemoryException("LuaJIT could not create a state");
        }
        _self = GCHandle.Alloc(this);
        _selfAddress = GCHandle.ToIntPtr(_self);
        TakeIndex();
        lua_atpanic(_L, &Panic);
        _safePointWanted = (int*)NativeMemory.AllocZeroed(sizeof(int));
        if (_budget != null)
            _budget->SafePointWanted = _safePointWanted;
        if (_options.ErrorTrampolines)
            _trampolines = ErrorTrampolines.TryCreate(_safePointWanted, ScriptWatchdog.SafePointEntry);
        luaL_openlibs(_L);
        // Before any C function is pushed: each takes the cache as its second upvalue.
        Values.CreateObjectCache();
        Machinery.Load(s_errorToken, _trampolines is not null);
        Classes.CreatePlainMetatable();
        Reloader.Load();
        _stage = Stage.Prepared;
    }

    /// <summary>Runs the standard start: base scripts through the reader, then the JIT check. Call once, after the preload.</summary>
    public void Initialize()
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.Initialize");
        if (_stage == Stage.Running)
            throw new InvalidOperationException("the script VM is already initialized");
        if (_stage == Stage.Preloading)
            throw new InvalidOperationException("the preload is still open; call EndPreload before Initialize");
        if (ScriptReader is null)
            throw new InvalidOperationException("no script reader is installed; the base scripts are read through it");
        // The check needs jit.util, which the sandbox takes away from scripts.
        JitEnabled = JitCheck.Run(this, _options.CheckJit);
        Watchdog.Start();
        Sandbox.Apply();
        foreach (var name in BaseScripts.Names)
            RunFile(BaseScripts.Folder + name);
        Values.BindValueMetatables();
        _stage = Stage.Running;
    }

    /// <summary>Closes the VM: finalisers run, every handle becomes empty, objects are let go. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (_stage == Stage.Closed)
            return;
        CheckThread();
        Sandbox.FlushOutput();
        Watchdog.Stop();
        _stage = Stage.Closed;
        var L = _L;
        _L = 0;
        // lua_close runs the finalisers, which may call bound functions: theirs must be executable.
        if (_unsealedTrampolines)
            _trampolines!.Seal();
        lua_close(L);
        // No closure is left to call them.
        _trampolines?.Dispose();
        _trampolines = null;
        NativeMemory.Free(_safePointWanted);
        _safePointWanted = null;
        Objects.Clear();
        Classes.Clear();
        Handles.Clear();
        _selfAddress = 0;
        Interlocked.CompareExchange(ref s_recent, null, this);
        ReleaseIndex();
        _self.Free();
        if (_budget != null)
        {
            CappedAllocator.FreeBudget(_budget);
            _budget = null;
        }
    }

    /// <summary>Same as <see cref="Shutdown"/>.</summary>
    public void Dispose() => Shutdown();

    /// <summary>True once the preload is closed: functions may be added to classes from then on.</summary>
    internal bool IsPreloaded => _stage is Stage.Preloaded or Stage.Running;

    /// <summary>Sends io.write text still waiting for its line's end to the output, as one line.</summary>
    public void FlushOutput() => Sandbox.FlushOutput();

    /// <summary>What the next call from C# is, for the watchdog's messages ("update"); cleared when that call ends.</summary>
    public string? CallLabel
    {
        set => Watchdog.Label = value;
    }

    /// <summary>The names under which the script at a relative path was required; empty when it never was.</summary>
    public IReadOnlyList<string> RequiredNames(string path) => Reloader.RequiredNames(path);

    /// <summary>
    /// Runs the changed script at <paramref name="path"/> again, read through the script reader, under every name
    /// it was required by; the table each such module returned before stays the module and takes the new
    /// functions, and a module's <c>__reload(old)</c> hands over the state to keep. Returns how many modules were
    /// reloaded: 0 when the script was never required. A syntax or run-time error throws a
    /// <see cref="ScriptException"/> naming the file and line, and the module stays as it was.
    /// </summary>
    public int ReloadModule(string path)
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.ReloadModule");
        return Reloader.ReloadModule(path);
    }

    /// <summary>Opens the preload: the bindings of script-visible classes are registered until <see cref="EndPreload"/>.</summary>
    public void BeginPreload()
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.BeginPreload");
        if (_stage != Stage.Prepared)
            throw new InvalidOperationException($"the preload can only begin once, right after Prepare (the VM is {_stage})");
        _stage = Stage.Preloading;
    }

    /// <summary>Closes the preload: every class is linked to its base class, whose members it inherits.</summary>
    public void EndPreload()
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.EndPreload");
        if (_stage != Stage.Preloading)
            throw new InvalidOperationException($"EndPreload without BeginPreload (the VM is {_stage})");
        int top = lua_gettop(_L);
        Machinery.Push("finish");
        CallMachinery(0, 0);
        SealTrampolines();
        lua_settop(_L, top);
        _stage = Stage.Preloaded;
    }

    /// <summary>Sets a plain C function as a global (raw set). It gets this VM as its first upvalue.</summary>
    public void RegisterFunction(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.RegisterFunction");
        PushFunction(fn);
        RawSetGlobal(_L, name);
    }

    /// <summary>
    /// Offers a native module to <c>require</c>: the C library's open function <paramref name="opener"/> runs on the
    /// first <c>require(module)</c>, as a plain C function of the Lua API (no upvalue, errors raised the Lua way).
    /// </summary>
    public void PreloadNativeModule(string module, nint opener)
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.PreloadNativeModule");
        if (opener == 0)
            throw new ArgumentException($"native module '{module}': no open function", nameof(opener));
        int top = lua_gettop(_L);
        RawGetGlobal(_L, "package");
        if (lua_type(_L, -1) != LUA_TTABLE)
        {
            lua_settop(_L, top);
            throw new InvalidOperationException($"native module '{module}': the package library is not open");
        }
        RawGetField(_L, -1, "preload");
        // SAFETY: opener is the address of an exported lua_CFunction of a library that stays loaded for the process.
        lua_pushcclosure(_L, (delegate* unmanaged[Cdecl]<nint, int>)opener, 0);
        RawSetField(_L, -2, module);
        lua_settop(_L, top);
    }

    /// <summary>
    /// Adds plain C functions to the global table <paramref name="module"/>, creating it when it is not a table
    /// (an existing table is extended). Each function gets this VM as its first upvalue.
    /// </summary>
    public void RegisterModule(string module, ReadOnlySpan<ScriptNativeFunction> functions)
    {
        CheckUsable();
        using var guard = StackGuard.Enter(this, _L, 0, "ScriptVM.RegisterModule");
        int top = lua_gettop(_L);
        RawGetGlobal(_L, module);
        if (lua_type(_L, -1) != LUA_TTABLE)
        {
            lua_pop(_L, 1);
            lua_createtable(_L, 0, functions.Length);
            lua_pushvalue(_L, -1);
            RawSetGlobal(_L, module);
        }
        foreach (var f in functions)
        {
            var fn = (delegate* unmanaged[Cdecl]<nint, int>)f.Function;
            if (!f.ReportsErrors)
                PushFunction(fn);
            else if (!TryPushTrampolined(fn))
                Machinery.PushWrapped(fn, -1);
            RawSetField(_L, -2, f.Name);
        }
        // Executable before any Lua code can reach them.
        SealTrampolines();
        lua_settop(_L, top);
    }

    internal void CheckPreloading(string what)
    {
        CheckUsable();
        if (_stage != Stage.Preloading)
            throw new InvalidOperationException($"'{what}': bindings are registered between BeginPreload and EndPreload");
    }


    /// <summary>The VM of a C function that this VM registered (its first upvalue names the VM).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ScriptVM FromCallback(nint L)
    {
        void* p = lua_touserdata(L, lua_upvalueindex(1));
        // Most processes have one VM: comparing the upvalue with the last VM's handle saves dereferencing it.
        var recent = s_recent;
        if (recent is not null && recent._selfAddress == (nint)p)
            return recent;
        return FromUpvalue(p);
    }

    private static ScriptVM FromUpvalue(void* p)
    {
        if (p == null)
            throw new InvalidOperationException("this C function was not registered through a ScriptVM (no VM upvalue)");
        // The upvalue is the GCHandle the VM allocated for itself in Open; it is freed only after lua_close.
        var vm = GCHandle.FromIntPtr((nint)p).Target as ScriptVM
            ?? throw new InvalidOperationException("the first upvalue of this C function is not a ScriptVM");
        s_recent = vm;
        return vm;
    }

    /// <summary>
    /// The VM whose object userdata carry this index and cookie, or null: a bound member finds its VM from its
    /// object's block, which it reads anyway, without reading its own upvalue.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ScriptVM? OfObject(int index, long cookie)
    {
        var all = s_byIndex;
        return (uint)index < (uint)all.Length && all[index] is { } vm && vm.Cookie == cookie ? vm : null;
    }

    /// <summary>This VM's place among the open VMs, stored in its object userdata; 0 before it opens.</summary>
    internal int Index { get; private set; }

    // Open VMs by index (0 unused). Readers take the array without a lock: entries are set before the VM makes any
    // userdata and cleared after it closed, and a grown array is published whole.
    private static ScriptVM?[] s_byIndex = new ScriptVM?[8];
    private static readonly Lock s_indexLock = new();

    private void TakeIndex()
    {
        lock (s_indexLock)
        {
            var all = s_byIndex;
            int free = Array.IndexOf(all, null, 1);
            if (free < 0)
            {
                free = all.Length;
                Array.Resize(ref all, all.Length * 2);
            }
            all[free] = this;
            Volatile.Write(ref s_byIndex, all);
            Index = free;
        }
    }

    private void ReleaseIndex()
    {
        lock (s_indexLock)
        {
            if (Index > 0 && ReferenceEquals(s_byIndex[Index], this))
                s_byIndex[Index] = null;
            Index = 0;
        }
    }

    /// <summary>The address that direct getters' wrappers pass to find this VM.</summary>
    internal nint SelfAddress => _selfAddress;

    private static ScriptVM? s_recent;
    private nint _selfAddress;

    /// <summary>Throws unless the VM is open and this is its thread; then makes room for a few pushes (see <see cref="EnsureStack"/>).</summary>
    internal void CheckUsable()
    {
        CheckOpen();
        EnsureStack(8);
    }

    /// <summary>Throws unless the VM is open and this is its thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckOpen()
    {
        // One test on the path of every call from C#; the throwing checks stay out of line.
        if (CurrentThreadId != _ownerThread || _stage == Stage.Closed)
            ThrowNotOpen();
    }

    private void ThrowNotOpen()
    {
        CheckThread();
        throw new ObjectDisposedException(nameof(ScriptVM), "the script VM is shut down");
    }

    /// <summary>
    /// Makes sure <paramref name="slots"/> more values fit on the stack without growing it inside a call that skips
    /// the GC transition (growing allocates, and a capped allocator is managed code). LuaJIT keeps at least
    /// LUA_MINSTACK (20) slots free for a C function and never shrinks a stack below twice that, so small pushes
    /// near the bottom need no check; deeper or larger ones ask lua_checkstack.
    /// </summary>
    internal void EnsureStack(int slots)
    {
        if ((slots > 10 || lua_gettop(_L) > 24) && lua_checkstack(_L, slots) == 0)
            throw new InvalidOperationException($"the Lua stack cannot grow by {slots} slots; is something pushing without popping?");
    }

    /// <summary>The raw state without the checks of <see cref="State"/>, for code that has just made them.</summary>
    internal nint L => _L;

    /// <summary>True when called on the VM's own thread.</summary>
    public bool IsOwnerThread => CurrentThreadId == _ownerThread;

    private void CheckThread()
    {
        int current = CurrentThreadId;
        if (current != _ownerThread)
            throw new InvalidOperationException(
                $"the script VM belongs to thread {_ownerThread} and was called from thread {current}; only its own thread may use it");
    }

    // The managed thread id, cached in a thread-static: every entry from C# checks it, and this is the cheap read.
    [ThreadStatic] private static int t_threadId;

    private static int CurrentThreadId
    {
        get
        {
            int id = t_threadId;
            if (id == 0)
                t_threadId = id = Environment.CurrentManagedThreadId;
            return id;
        }
    }

    /// <summary>Reports a warning once per VM.</summary>
    internal void WarnOnce(string message)
    {
        if (_warned)
            return;
        _warned = true;
        Sandbox.Warn(message);
    }

    /// <summary>The options the VM was prepared with.</summary>
    internal ScriptVMOptions Options => _options;

    /// <summary>Whether this VM has the process's sampling profiler, so compiled code reaches safe points.</summary>
    public bool HasSafePoints => Watchdog.HasSafePoints;

    /// <summary>The capped allocator's budget, or null when the VM's memory is not capped.</summary>
    internal CappedAllocator.Budget* Budget => _budget;

    /// <summary>True when the allocator has refused at least one request since the VM started.</summary>
    internal bool HasRefusedMemory => _budget != null && _budget->Refused > 0;

    /// <summary>
    /// Reports a managed error of the running C function and returns its result count. Behind an error trampoline
    /// (its closure's third upvalue is the error token) it pushes the message with the script position that
    /// <c>error(message, 2)</c> gives in a wrapper, and returns -1: the trampoline raises it. Otherwise it pushes the
    /// token and the message and returns 2, for the Lua wrapper or dispatcher to raise.
    /// </summary>
    internal static int PushError(nint L, string message)
    {
        bool saved = AllocationGuard.EnterManaged();
        try
        {
            if (lua_touserdata(L, lua_upvalueindex(TrampolineMark)) == (void*)s_errorToken)
            {
                PushErrorPosition(L);
                PushString(L, message);
                lua_concat(L, 2);
                return -1;
            }
            lua_pushlightuserdata(L, (void*)s_errorToken);
            PushString(L, message);
        }
        finally
        {
            AllocationGuard.Restore(saved);
        }
        return 2;
    }

    // The caller's "file:line: " (empty for a C caller or none), as error(message, 2) in a wrapper gave it. A getter or
    // setter behind its trampoline is tail-called by its dispatcher, so its caller is the script there too.
    private static void PushErrorPosition(nint L) => luaL_where(L, 1);

    /// <summary>
    /// Pushes a C function that reports its errors through <see cref="ScriptErrors"/> behind its error trampoline,
    /// which raises them, so scripts call it bare; false, with nothing pushed, where this VM has no trampolines (the
    /// caller then pushes it for a Lua wrapper). Trampolines made during the preload become executable before Lua next runs.
    /// </summary>
    internal bool TryPushTrampolined(delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        if (_trampolines is null)
            return false;
        // Every bound function of a VM with trampolines has one: its dispatchers look for no error token.
        nint entry = _trampolines.For((nint)fn);
        if (entry == 0)
            throw new OutOfMemoryException("no memory could be mapped for another error trampoline");
        if (_trampolines.HasUnsealed && !_unsealedTrampolines)
        {
            // No collection (and so no finaliser, which is Lua code) runs before these pages are sealed.
            lua_gc(_L, LUA_GCSTOP, 0);
            _unsealedTrampolines = true;
        }
        // The upvalues of PushFunction, and the error token third: the mark of a function behind its trampoline.
        lua_pushlightuserdata(_L, (void*)_selfAddress);
        Values.PushObjectCache(_L);
        lua_pushlightuserdata(_L, (void*)s_errorToken);
        lua_pushcclosure(_L, (delegate* unmanaged[Cdecl]<nint, int>)entry, TrampolineMark);
        return true;
    }

    // The upvalue that marks a C function behind its error trampoline.
    private const int TrampolineMark = 3;

    /// <summary>
    /// Makes every trampoline written so far executable; the preload's stay writable until now.
    /// Until that succeeds the collector stays stopped and every call from C# tries again and throws, so no Lua code
    /// (a finaliser included) runs while a pushed trampoline cannot.
    /// </summary>
    internal void SealTrampolines()
    {
        if (_trampolines is { HasUnsealed: true } && !_trampolines.Seal())
            throw new InvalidOperationException("the error trampolines could not be made executable; prepare the VM with ErrorTrampolines off");
        if (_unsealedTrampolines)
        {
            _unsealedTrampolines = false;
            lua_gc(_L, LUA_GCRESTART, 0);
        }
    }

    /// <summary>
    /// Set (not 0) while the VM's hook is armed, by the watchdog or the memory cap: error trampolines then make each
    /// call a safe point, as the call of a Lua wrapper was. Native memory of the VM, freed after lua_close.
    /// </summary>
    internal int* SafePointWanted => _safePointWanted;

    /// <summary>True when this VM's bound functions raise their errors through native trampolines, with no Lua wrapper.</summary>
    internal bool HasErrorTrampolines => _trampolines is not null;

    /// <summary>True when members marked for direct calls get their FFI entries.</summary>
    internal bool DirectCalls => _options.DirectCalls;

    /// <summary>Pushes a C function with this VM as its first upvalue and the object cache as its second.</summary>
    internal void PushFunction(delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        lua_pushlightuserdata(_L, (void*)_selfAddress);
        Values.PushObjectCache(_L);
        lua_pushcclosure(_L, fn, 2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Panic(nint L)
    {
        // An unprotected error means a bug in this layer: say what it was before LuaJIT ends the process.
        Console.Error.WriteLine($"LuaJIT panic (unprotected error): {Describe(L, -1)}");
        return 0;
    }
}
