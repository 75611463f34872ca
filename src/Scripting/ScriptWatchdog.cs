using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Binding;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// The watchdog of one VM: calls from C# into Lua count themselves here, and a timer thread names (and, where it
/// can, interrupts) a call that runs past scripting.watchdogSeconds; it and the memory cap stop compiled code at
/// safe points. The timer only ever calls lua_sethook.
/// </summary>
// SAFETY: its pointers are addresses of [UnmanagedCallersOnly] statics, which live for the process, and a stack-
// allocated mode string that lives through the call that parses it.
internal sealed unsafe class ScriptWatchdog(ScriptVM vm, ScriptVMOptions options)
{
    // Calls from C# into Lua, as the watchdog sees them: the outermost one's number (0: none) and its label. The
    // call only counts; the watchdog's thread reads the clock when it first sees a number, so no call pays for it.
    private int _callDepth;
    private long _callCount;
    private long _runningCall;
    private string? _callLabel;
    private long _watchedCall;
    private long _watchedSince;

    private Timer? _watchdog;
    private readonly object _watchdogLock = new();
    private nint _hookFunction;
    private long _flaggedStart;
    private bool _namedStuck;
    private bool _reportedStuck;

    /// <summary>What the next call from C# is, for the watchdog's messages ("update"); cleared when that call ends.</summary>
    internal string? Label
    {
        set => _callLabel = value;
    }

    /// <summary>Counts a call from C# into Lua; the outermost one is what the watchdog watches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnterCall()
    {
        if (_callDepth++ == 0)
            Volatile.Write(ref _runningCall, ++_callCount);
    }

    /// <summary>Ends a call counted by <see cref="EnterCall"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveCall()
    {
        if (--_callDepth == 0)
        {
            Volatile.Write(ref _runningCall, 0);
            _callLabel = null;
        }
    }

    private string RunningName => _callLabel is { } label ? $"'{label}'" : "a script call";

    /// <summary>
    /// Installs the hook that the watchdog and the memory cap switch on (debug.sethook's, which may raise), switched
    /// off; starts the sampling profiler that brings compiled loops to safe points, and the watchdog's timer.
    /// </summary>
    internal void Start()
    {
        var budget = vm.Budget;
        if (options.WatchdogSeconds is null && budget == null)
            return;
        nint L = vm.L;
        int top = lua_gettop(L);
        vm.Machinery.Push("installWatchdog");
        vm.Machinery.PushWrapped(&WatchdogFired, 1);
        vm.Call(1, 0);
        lua_settop(L, top);
        _hookFunction = lua_gethook(L);
        lua_sethook(L, 0, 0, 0);
        StartSafePoints();
        if (budget != null)
        {
            budget->State = L;
            budget->Hook = _hookFunction;
        }
        if (options.WatchdogSeconds is double seconds)
        {
            var period = TimeSpan.FromSeconds(Math.Clamp(seconds / 4, 0.05, 1));
            _watchdog = new Timer(_ => Watch(seconds), null, period, period);
        }
    }

    /// <summary>Stops the timer and the safe points; the hook is never set again.</summary>
    internal void Stop()
    {
        lock (_watchdogLock)
        {
            _watchdog?.Dispose();
            _watchdog = null;
            _hookFunction = 0;
        }
        if (vm.Budget != null)
            vm.Budget->Hook = 0;
        StopSafePoints();
    }

    // LuaJIT has one sampling profiler per process, so only one VM at a time has it; the others still interrupt
    // interpreted code. In function mode every compiled call and return checks for its tick, which leaves the
    // machine code at a safe point every 10 ms of CPU time, where an armed hook then fires. Line mode would reach
    // loops that call nothing too, but made compiled code up to seven times slower (the safe-points benchmark).
    private static readonly object s_safePointsLock = new();
    private static ScriptWatchdog? s_safePointsOwner;

    /// <summary>Whether this VM has the process's sampling profiler, so compiled loops reach safe points.</summary>
    public bool HasSafePoints
    {
        get
        {
            lock (s_safePointsLock)
                return s_safePointsOwner == this;
        }
    }

    private void StartSafePoints()
    {
        lock (s_safePointsLock)
        {
            if (s_safePointsOwner != null)
                return;
            IgnoreLateTicks();
            byte* mode = stackalloc byte[] { (byte)'f', (byte)'i', (byte)'1', (byte)'0', 0 };
            luaJIT_profile_start(vm.L, mode, (nint)(delegate* unmanaged[Cdecl]<nint, nint, int, int, void>)&SafePointTick, 0);
            s_safePointsOwner = this;
        }
    }

    private void StopSafePoints()
    {
        lock (s_safePointsLock)
        {
            if (s_safePointsOwner != this)
                return;
            // Before lua_close: the timer's signal writes into the state.
            luaJIT_profile_stop(vm.L);
            s_safePointsOwner = null;
        }
    }

    // The profiler's ticks are SIGPROF on Unix, and stopping it puts back the handler it found. A tick still pending
    // then would meet the default action, which ends the process; ignored is what a late one should be.
    private static bool s_lateTicksIgnored;

    private static void IgnoreLateTicks()
    {
        if (s_lateTicksIgnored || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return;
        const int SIGPROF = 27;
        const nint SIG_IGN = 1;
        signal(SIGPROF, SIG_IGN);
        s_lateTicksIgnored = true;
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern nint signal(int signal, nint handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SafePointTick(nint data, nint L, int samples, int vmstate)
    {
    }

    // On the timer's thread.
    private void Watch(double seconds)
    {
        // The host may end the process on it, so it is called outside the lock.
        string? stuckMessage = null;
        lock (_watchdogLock)
        {
            long start = Volatile.Read(ref _runningCall);
            if (_hookFunction == 0 || start == 0)
                return;
            if (start != _watchedCall)
            {
                // First seen now: it began at most one period ago, which the limit's check may add.
                _watchedCall = start;
                Volatile.Write(ref _watchedSince, Environment.TickCount64);
                return;
            }
            double ran = (Environment.TickCount64 - _watchedSince) / 1000.0;
            string name = RunningName;
            if (ran > seconds && _flaggedStart != start)
            {
                _flaggedStart = start;
                _namedStuck = false;
                _reportedStuck = false;
                vm.Sandbox.Warn(string.Create(CultureInfo.InvariantCulture, $"scripting: {name} has run for more than {seconds:0.###} s (scripting.watchdogSeconds); interrupting it"));
                // Interpreted code meets the hook at its next instruction, compiled code at its next safe point
                // (a call through an error trampoline is one: the flag goes first, so that call sees the hook's call).
                Volatile.Write(ref *vm.SafePointWanted, 1);
                lua_sethook(vm.L, _hookFunction, LUA_MASKCOUNT, 1);
            }
            else if (ran > 2 * seconds && _flaggedStart == start && !_namedStuck)
            {
                _namedStuck = true;
                vm.Sandbox.SendError(string.Create(CultureInfo.InvariantCulture,
                    $"scripting: {name} has run for {ran:0.#} s and cannot be interrupted (a compiled loop that calls no function, or code outside Lua); the game waits for it"));
            }
            else if (ran > 6 * seconds && _flaggedStart == start && !_reportedStuck && options.Stuck != null)
            {
                _reportedStuck = true;
                stuckMessage = string.Create(CultureInfo.InvariantCulture, $"scripting: {name} has run for {ran:0.#} s and could not be interrupted; the game ends");
            }
        }
        if (stuckMessage != null)
            options.Stuck?.Invoke(stuckMessage);
    }

    // The hook's Lua side asks whether to raise: the message, or nil when the flagged call is over.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WatchdogFired(nint L)
    {
        try
        {
            return PushFired(L);
        }
        catch (Exception e)
        {
            return ScriptErrors.Exception(L, "watchdog", e);
        }
    }

    /// <summary>The safe point of an error trampoline while the hook is armed: <c>int (nint L)</c>, -1 with the message to raise, else 0.</summary>
    internal static nint SafePointEntry => (nint)(delegate* unmanaged[Cdecl]<nint, int>)&SafePoint;

    // What the hook would do at this call: raise the watchdog's or the memory cap's error, or nothing.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SafePoint(nint L)
    {
        int top = lua_gettop(L);
        try
        {
            PushFired(L);
            if (lua_type(L, -1) != LUA_TNIL)
                return -1;
        }
        catch (Exception)
        {
            // The hook is off again; the call goes on as the hook's own failure would let it.
        }
        lua_settop(L, top);
        return 0;
    }

    // Disarms the hook and pushes the message to raise, or nil when there is none (the flagged call is over).
    private static int PushFired(nint L)
    {
        var owner = ScriptVM.FromCallback(L);
        var watchdog = owner.Watchdog;
        lua_sethook(L, 0, 0, 0);
        *owner.SafePointWanted = 0;
        var budget = owner.Budget;
        if (budget != null && budget->Armed == CappedAllocator.Requested)
        {
            if (budget->Used > budget->Limit)
            {
                budget->Armed = CappedAllocator.Raised;
                budget->Refused++;
                ScriptResults.String(L, "not enough memory");
                return 1;
            }
            budget->Armed = CappedAllocator.Idle;
        }
        long start = Volatile.Read(ref watchdog._runningCall);
        if (start == 0 || start != watchdog._flaggedStart)
        {
            lua_pushnil(L);
            return 1;
        }
        double ran = (Environment.TickCount64 - Volatile.Read(ref watchdog._watchedSince)) / 1000.0;
        ScriptResults.String(L, string.Create(CultureInfo.InvariantCulture,
            $"{watchdog.RunningName} was interrupted after {ran:0.#} s (scripting.watchdogSeconds is {owner.Options.WatchdogSeconds:0.###})"));
        return 1;
    }
}
