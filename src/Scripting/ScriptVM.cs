using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Binding;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// One Lua VM and the host operations on it, in the order a host uses them: install the delegate hook,
/// <see cref="Prepare"/>, register bindings between <see cref="BeginPreload"/> and <see cref="EndPreload"/>,
/// register raw C functions and modules, install the <see cref="ScriptReader"/>, <see cref="Initialize"/>,
/// <see cref="RunFile"/>, <see cref="CallGlobal"/>, <see cref="Shutdown"/>.
/// Only the thread that prepared the VM may use it; every entry from C# checks that.
/// </summary>
// SAFETY: _budget and the error token are native memory this VM or the process owns, freed only after lua_close;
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
    private int _bindingRef;
    private int _tracebackRef;
    private int _cacheRef;
    private int _plainObjectMetaRef;
    private bool _warned;
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    // Count of _releasedRefs, read on every call so that an empty queue costs one load.
    private int _pendingReleases;

    internal readonly ObjectTable Objects = new();

    /// <summary>Random per-VM value stored in every object userdata, so foreign userdata are never read as ours.</summary>
    internal readonly long Cookie = Random.Shared.NextInt64(1, long.MaxValue);

    private ScriptVM(ScriptVMOptions options)
    {
        _options = options;
        _ownerThread = CurrentThreadId;
    }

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
    public bool IsClosed => _stage == Stage.Closed;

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
        lua_atpanic(_L, &Panic);
        luaL_openlibs(_L);
        LoadMachinery();
        _stage = Stage.Prepared;
    }

    /// <summary>Runs the standard start: base scripts through the reader, then the JIT check. Call once, after the preload.</summary>
    public void Initialize()
    {
        CheckUsable();
        if (_stage == Stage.Running)
            throw new InvalidOperationException("the script VM is already initialized");
        if (_stage == Stage.Preloading)
            throw new InvalidOperationException("the preload is still open; call EndPreload before Initialize");
        if (ScriptReader is null)
            throw new InvalidOperationException("no script reader is installed; the base scripts are read through it");
        // The check needs jit.util, which the sandbox takes away from scripts.
        JitEnabled = JitCheck.Run(this, _options.CheckJit);
        StartWatchdog();
        ApplySandbox();
        foreach (var name in BaseScripts.Names)
            RunFile(BaseScripts.Folder + name);
        BindValueMetatables();
        _stage = Stage.Running;
    }

    /// <summary>Closes the VM: finalisers run, every handle becomes empty, objects are let go. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (_stage == Stage.Closed)
            return;
        CheckThread();
        FlushOutput();
        StopWatchdog();
        _stage = Stage.Closed;
        var L = _L;
        _L = 0;
        lua_close(L);
        Objects.Clear();
        ClearTypeCaches();
        _releasedRefs.Clear();
        _pendingReleases = 0;
        _selfAddress = 0;
        Interlocked.CompareExchange(ref s_recent, null, this);
        _self.Free();
        if (_budget != null)
        {
            CappedAllocator.FreeBudget(_budget);
            _budget = null;
        }
    }

    /// <summary>Same as <see cref="Shutdown"/>.</summary>
    public void Dispose() => Shutdown();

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

    /// <summary>The VM whose handle address a direct entry's wrapper passed (the same address C functions carry as their upvalue).</summary>
    internal static ScriptVM FromAddress(nint address)
    {
        var recent = s_recent;
        if (recent is not null && recent._selfAddress == address)
            return recent;
        var vm = GCHandle.FromIntPtr(address).Target as ScriptVM
            ?? throw new InvalidOperationException("a direct call came without its VM");
        s_recent = vm;
        return vm;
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
        if (_options.Warning is { } sink)
            sink(message);
        else
            Console.Error.WriteLine(message);
    }

    /// <summary>True when the allocator has refused at least one request since the VM started.</summary>
    internal bool HasRefusedMemory => _budget != null && _budget->Refused > 0;

    /// <summary>Pushes the function that reports a managed error, as a status: the token and the message.</summary>
    internal static int PushError(nint L, string message)
    {
        bool saved = AllocationGuard.EnterManaged();
        try
        {
            lua_pushlightuserdata(L, (void*)s_errorToken);
            PushString(L, message);
        }
        finally
        {
            AllocationGuard.Restore(saved);
        }
        return 2;
    }

    /// <summary>Pushes a C function with this VM as its first upvalue.</summary>
    /// <summary>True when members marked for direct calls get their FFI entries.</summary>
    internal bool DirectCalls => _options.DirectCalls;

    internal void PushFunction(delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        lua_pushlightuserdata(_L, (void*)_selfAddress);
        lua_pushcclosure(_L, fn, 1);
    }

    /// <summary>Queues a registry reference to free on the VM's thread (from a finaliser).</summary>
    internal void QueueRelease(int reference)
    {
        if (_stage == Stage.Closed)
            return;
        _releasedRefs.Enqueue(reference);
        Interlocked.Increment(ref _pendingReleases);
    }

    /// <summary>Number of references queued by finalisers and not yet freed.</summary>
    internal int PendingReleases => Volatile.Read(ref _pendingReleases);

    /// <summary>Frees the references queued by finalisers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void DrainReleases()
    {
        if (Volatile.Read(ref _pendingReleases) != 0)
            ReleasePending();
    }

    private void ReleasePending()
    {
        while (_releasedRefs.TryDequeue(out int reference))
        {
            Interlocked.Decrement(ref _pendingReleases);
            luaL_unref(_L, LUA_REGISTRYINDEX, reference);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Panic(nint L)
    {
        // An unprotected error means a bug in this layer: say what it was before LuaJIT ends the process.
        Console.Error.WriteLine($"LuaJIT panic (unprotected error): {Describe(L, -1)}");
        return 0;
    }
}
