using System.Diagnostics;
using System.Runtime.InteropServices;
using Scripting;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Bench.ScriptLayer;

/// <summary>
/// Cost per call across the Lua boundary: each bound member against a hand-written C function doing the same
/// work, the static call also against LuaJIT's FFI, NLua and KeraLua, and C# calling Lua against a bare
/// lua_pcall with the same message handler. Also the managed bytes allocated per call in the steady state.
/// Members with a direct entry against their stack binding are the direct-calls bench's.
/// </summary>
// SAFETY: its pointers are the addresses of [UnmanagedCallersOnly] statics in BareFunctions and a userdata block of 8
// bytes that holds a GCHandle it frees after the run.
public sealed unsafe class ScriptCallBenchmark : IBenchmark
{
    // Loop bodies; S is the subject (a function or an object) and n the number of calls.
    private const string StaticLoop = "local s = 0 for i = 1, n do s = s + S(i, 1) end return s";
    private const string MethodLoop = "local s = 0 for i = 1, n do s = s + S:Add(i, 1) end return s";
    private const string GetLoop = "local s = 0 for i = 1, n do s = s + S.Value end return s";
    private const string SetLoop = "for i = 1, n do S.Value = i end return 0";
    private const string SelfLoop = "local x for i = 1, n do x = S:Self() end return 0";
    private const string VectorLoop = "local v = Vector3.New(0, 0, 0) for i = 1, n do v = S(v) end return v.x";
    private const string StringLoop = "local s = 0 for i = 1, n do s = s + S('hello world') end return s";
    // A C call and a new Vector3 table per iteration, the table made in Lua: what every round trip that returns a new table pays.
    private const string VectorFloorLoop = "local v = Vector3.New(0, 0, 0) for i = 1, n do v = setmetatable({x = S(v.x, 1), y = v.y, z = v.z}, Vector3) end return v.x";
    private const string BoolLoop = "local c = 0 for i = 1, n do if S(i) then c = c + 1 end end return c";

    /// <inheritdoc/>
    public string Name => "scripting-calls";

    /// <inheritdoc/>
    public void Run(bool quick, TextWriter output)
    {
        int n = quick ? 20_000 : 1_000_000;
        int rounds = quick ? 3 : 9;
        // The FFI baseline needs the library that game scripts do not get.
        using var vm = BenchVM.RequireJit(BenchVM.Start(new ScriptVMOptions { UnsafeLibraries = true }));
        // The same members behind the Lua wrappers that raise their errors, as where there are no error trampolines.
        using var wrappedVM = BenchVM.RequireJit(BenchVM.Start(new ScriptVMOptions { ErrorTrampolines = false }));
        var target = new BenchTarget();
        var handle = GCHandle.Alloc(target);
        try
        {
            InstallBaselines(vm, handle);
            vm.SetGlobal("bound", ScriptValue.FromObject(target));
            nint ffiAddress = (nint)(delegate* unmanaged[Cdecl]<double, double, double>)&BareFunctions.FfiAdd;
            var m = new Measurer(vm, n);
            var bound = m.Add(StaticLoop, "BenchTarget.AddStatic");
            var bare = m.Add(StaticLoop, "bare_add");
            var bareSuppressed = m.Add(StaticLoop, "bare_add_suppressed");
            var bareChecked = m.Add(StaticLoop, "bare_add_checked");
            var ffi = m.Add(StaticLoop, $"require('ffi').cast('double (*)(double, double)', {ffiAddress})");
            var bareWrapped = m.Add(StaticLoop, "bare_wrap(bare_add_checked)");
            var bareTrampolined = m.Add(StaticLoop, "bare_trampolined.add_checked");
            var pairs = new (string What, Measurer.Case Bound, Measurer.Case Bare, Goal? Goal)[]
            {
                ("instance method", m.Add(MethodLoop, "bound"), m.Add(MethodLoop, "bare_methods"), Goal.AtMost(1.2)),
                ("property get", m.Add(GetLoop, "bound"), m.Add(GetLoop, "bare_properties"), null),
                ("property set", m.Add(SetLoop, "bound"), m.Add(SetLoop, "bare_properties"), Goal.AtMost(1.2)),
                ("push cached object", m.Add(SelfLoop, "bound"), m.Add(SelfLoop, "bare_methods"), Goal.AtMost(1.5)),
                ("vector round trip", m.Add(VectorLoop, "BenchTarget.Offset"), m.Add(VectorLoop, "bare_offset"), null),
                ("string argument", m.Add(StringLoop, "BenchTarget.Length"), m.Add(StringLoop, "bare_length"), null),
            };
            var selfFloor = m.Add(SelfLoop, "bare_checked_methods");
            var selfTrampolinedFloor = HasGlobal(vm.State, "bare_trampolined_methods") ? m.Add(SelfLoop, "bare_trampolined_methods") : null;
            var setFloor = m.Add(SetLoop, "bare_checked_properties");
            var setCFloor = m.Add(SetLoop, "bare_checked_newindex");
            wrappedVM.SetGlobal("bound", ScriptValue.FromObject(target));
            var wrapped = new (string What, string Loop, string Subject, Measurer.Case Bound, Measurer.Case Case)[]
            {
                ("static call", StaticLoop, "BenchTarget.AddStatic", bound, new Measurer.Case(n)),
                ("instance method", MethodLoop, "bound", pairs[0].Bound, new Measurer.Case(n)),
                ("property set", SetLoop, "bound", pairs[2].Bound, new Measurer.Case(n)),
                ("push cached object", SelfLoop, "bound", pairs[3].Bound, new Measurer.Case(n)),
                ("vector round trip", VectorLoop, "BenchTarget.Offset", pairs[4].Bound, new Measurer.Case(n)),
            };
            foreach (var (_, loop, subject, _, c) in wrapped)
            {
                var f = wrappedVM.Compile(System.Text.Encoding.UTF8.GetBytes($"local S, n = {subject}, ... {loop}"), "=loop");
                m.Add(c, () => f.Call(n).AsNumber);
            }
            var vectorFloor = m.Add(VectorFloorLoop, "bare_add_suppressed");
            var booleans = m.Add(BoolLoop, "BenchTarget.IsEven");
            var call = new Measurer.Case(n);
            var pushedCall = new Measurer.Case(n);
            var bareCall = new Measurer.Case(n);
            var bareCallEach = new Measurer.Case(n);
            CallsFromCSharp(vm, m, call, pushedCall, bareCall, bareCallEach);
            m.Run(rounds);

            var (nlua, kera, nluaCall) = Baselines(quick ? 2_000 : 200_000);
            output.WriteLine($"   {n} calls a case, median of {rounds} interleaved rounds; ratios are medians of the rounds' ratios");
            output.WriteLine($"   static method (2 numbers): bound {bound.Ns:F1} ns; bare C without transitions {bareSuppressed.Ns:F1} ns, "
                + $"{Goal.AtMost(1.3).Beside(Measurer.Ratio(bound, bareSuppressed))}; bare C {bare.Ns:F1} ns ({Measurer.Ratio(bound, bare):F2}x); FFI {ffi.Ns:F1} ns");
            output.WriteLine($"     floor of the C API with the checks a binding makes (count and types: 6 crossings to the bare 3): {bareChecked.Ns:F1} ns, "
                + $"{Measurer.Ratio(bareChecked, bareSuppressed):F2}x the bare C; bound is {Measurer.Ratio(bound, bareChecked):F2}x that floor");
            output.WriteLine($"     floor of that C function as bound members are called (behind its error trampoline, no Lua wrapper): {bareTrampolined.Ns:F1} ns, "
                + $"{Measurer.Ratio(bareTrampolined, bareSuppressed):F2}x the bare C; bound is {Measurer.Ratio(bound, bareTrampolined):F2}x that floor");
            output.WriteLine($"     floor of that C function behind the Lua wrapper that raises the errors managed code returns (vararg, as every "
                + $"bound member's where there are no error trampolines): {bareWrapped.Ns:F1} ns, {Measurer.Ratio(bareWrapped, bareSuppressed):F2}x the bare C; bound without trampolines is {Measurer.Ratio(wrapped[0].Case, bareWrapped):F2}x that floor");
            output.WriteLine($"     NLua {nlua:F0} ns ({nlua / bound.Ns:F1}x slower than bound), KeraLua {kera:F0} ns ({kera / bound.Ns:F1}x slower)");
            foreach (var (what, b, baseline, goal) in pairs)
            {
                double ratio = Measurer.Ratio(b, baseline);
                output.WriteLine($"   {what}: bound {b.Ns:F1} ns; bare {baseline.Ns:F1} ns, {(goal is { } g ? g.Beside(ratio) : $"{ratio:F2}x")}");
            }
            output.WriteLine($"   push cached object, floor of a checked C function (count, userdata size, weak cache in an upvalue) behind the Lua wrapper of members without error trampolines: "
                + $"{selfFloor.Ns:F1} ns, {Measurer.Ratio(selfFloor, pairs[3].Bare):F2}x the bare; bound without trampolines is {Measurer.Ratio(wrapped[3].Case, selfFloor):F2}x that floor");
            output.WriteLine(selfTrampolinedFloor is null
                ? "     floor of that checked C function behind its error trampoline: none (this VM has no error trampolines)"
                : $"     floor of that checked C function behind its error trampoline (its methods in a plain table): {selfTrampolinedFloor.Ns:F1} ns, "
                    + $"{Measurer.Ratio(selfTrampolinedFloor, pairs[3].Bare):F2}x the bare; bound is {Measurer.Ratio(pairs[3].Bound, selfTrampolinedFloor):F2}x that floor");
            output.WriteLine($"   property set, floor of a Lua __newindex that finds a checked C setter (userdata size, number) by key and calls it as the bound class's does: "
                + $"{setFloor.Ns:F1} ns, {Measurer.Ratio(setFloor, pairs[2].Bare):F2}x the bare; bound is {Measurer.Ratio(pairs[2].Bound, setFloor):F2}x that floor");
            output.WriteLine($"     floor of __newindex as that checked C function itself, telling the key by its interned address (no Lua around it): "
                + $"{setCFloor.Ns:F1} ns, {Measurer.Ratio(setCFloor, pairs[2].Bare):F2}x the bare; bound is {Measurer.Ratio(pairs[2].Bound, setCFloor):F2}x that floor");
            output.WriteLine("   the same members behind Lua error wrappers (no error trampolines), and the bound time over theirs: "
                + string.Join(", ", wrapped.Select(w => $"{w.What} {w.Case.Ns:F1} ns ({Measurer.Ratio(w.Bound, w.Case):F2}x)")));
            output.WriteLine($"   vector table round trip (table -> Vector3 -> table): {Goal.AtMostNanoseconds(150).Beside(pairs[4].Bound.Ns)}; "
                + $"floor of a bare C call and a new Vector3 table made in Lua each time: {vectorFloor.Ns:F1} ns");
            output.WriteLine($"   C# calls Lua (2 arguments): ScriptFunction.Call {call.Ns:F1} ns; bare lua_pcall {bareCall.Ns:F1} ns, {Goal.AtMost(1.2).Beside(Measurer.Ratio(call, bareCall))}; "
                + $"BeginCall/Invoke as generated delegates call {pushedCall.Ns:F1} ns ({Measurer.Ratio(pushedCall, bareCall):F2}x); NLua {nluaCall:F0} ns ({nluaCall / call.Ns:F1}x slower)");
            output.WriteLine($"     floor of the bare lua_pcall made by a method per call (which sets up its P/Invoke frame per call, as any call API does; "
                + $"the loop above sets it up once): {bareCallEach.Ns:F1} ns, {Measurer.Ratio(bareCallEach, bareCall):F2}x the bare; Call is {Measurer.Ratio(call, bareCallEach):F2}x that floor");
            output.WriteLine($"   managed bytes per call: numbers {bound.BytesPerCall:F2}, booleans {booleans.BytesPerCall:F2}, cached objects {pairs[3].Bound.BytesPerCall:F2}, "
                + $"vectors {pairs[4].Bound.BytesPerCall:F2}, instance method {pairs[0].Bound.BytesPerCall:F2}, property get {pairs[1].Bound.BytesPerCall:F2}, set {pairs[2].Bound.BytesPerCall:F2}, "
                + $"C# calling Lua {call.BytesPerCall:F2}");
        }
        finally
        {
            handle.Free();
        }
    }

    // NLua and KeraLua run in a child process without LuaJIT: both libraries export the Lua C API's names.
    private static (double Static, double KeraStatic, double Call) Baselines(int n)
    {
        var environment = new Dictionary<string, string?> { ["LD_PRELOAD"] = null, ["SCRIPTING_BENCH_N"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var (code, text) = BenchChild.Start("baselines", environment, TimeSpan.FromMinutes(5));
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("baselines ", StringComparison.Ordinal));
        if (code != 0 || line is null)
            throw new InvalidOperationException($"the NLua/KeraLua baseline process failed ({code}): {text}");
        var values = line.Split(' ').Skip(1).Select(p => p.Split('=')).ToDictionary(p => p[0], p => BenchChild.Parse(p[1]));
        return (values["nlua-static"], values["kera-static"], values["nlua-call"]);
    }

    // Globals for the hand-written baselines: functions, and two userdata holding the same target: 'bare_methods'
    // finds its methods in a plain table (__index = table), 'bare_properties' reads and writes Value in C functions.
    private static void InstallBaselines(ScriptVM vm, GCHandle handle)
    {
        nint L = vm.State;
        Register(L, "bare_add", &BareFunctions.Add);
        Register(L, "bare_add_suppressed", &BareFunctions.AddSuppressed);
        Register(L, "bare_add_checked", &BareFunctions.AddChecked);
        Register(L, "bare_offset", &BareFunctions.Offset);
        Register(L, "bare_length", &BareFunctions.Length);
        RawGetGlobal(L, "Vector3");
        BareFunctions.Vector3MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);

        NewTargetUserdata(L, handle);
        lua_createtable(L, 0, 1);
        lua_createtable(L, 0, 2);
        lua_pushcclosure(L, &BareFunctions.InstanceAdd, 0);
        RawSetField(L, -2, "Add");
        lua_pushcclosure(L, &BareFunctions.Self, 0);
        RawSetField(L, -2, "Self");
        RawSetField(L, -2, "__index");
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        BareFunctions.SelfRef = luaL_ref(L, LUA_REGISTRYINDEX);
        RawSetGlobal(L, "bare_methods");

        // bare_trampolined: the checked function behind its error trampoline, as the VM pushes bound members.
        vm.RegisterModule("bare_trampolined", [
            new ScriptNativeFunction("add_checked", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BareFunctions.AddChecked, ReportsErrors: true),
        ]);

        // bare_wrap(f): the Lua wrapper of bound members without error trampolines around f, with a token of its own.
        vm.RunString("local ERR = {} function bare_wrap(f) return function(...) local r, m = f(...) if r == ERR then error(m, 2) end return r end end");
        NewTargetUserdata(L, handle);
        lua_createtable(L, 0, 1);
        lua_createtable(L, 0, 1);
        RawGetGlobal(L, "bare_wrap");
        // SelfChecked's upvalue: a weak table holding the userdata at 1.
        lua_createtable(L, 1, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -5);
        lua_rawseti(L, -2, 1);
        lua_pushcclosure(L, &BareFunctions.SelfChecked, 1);
        lua_pcall(L, 1, 1, 0);
        RawSetField(L, -2, "Self");
        RawSetField(L, -2, "__index");
        lua_setmetatable(L, -2);
        RawSetGlobal(L, "bare_checked_methods");

        NewTargetUserdata(L, handle);
        lua_createtable(L, 0, 2);
        lua_createtable(L, 0, 0);
        lua_pushcclosure(L, &BareFunctions.Index, 1);
        RawSetField(L, -2, "__index");
        lua_pushcclosure(L, &BareFunctions.NewIndex, 0);
        RawSetField(L, -2, "__newindex");
        lua_setmetatable(L, -2);
        RawSetGlobal(L, "bare_properties");

        // bare_checked_properties: the bound classes' __newindex shape (setter found by key, its error raised) around
        // SetChecked. Where the VM puts reporting functions behind error trampolines (it pushes them as C functions),
        // the setter is pushed so too and tail-called, as the bound dispatcher then does; otherwise the dispatcher
        // looks for the error token.
        vm.RegisterModule("bare_reporting", [
            new ScriptNativeFunction("set_checked", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BareFunctions.SetChecked, ReportsErrors: true),
            new ScriptNativeFunction("self_checked", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BareFunctions.SelfCheckedTrampolined, ReportsErrors: true),
        ]);
        vm.RunString("local ERR, f = {}, bare_reporting.set_checked local trampolined = debug.getinfo(f, 'S').what == 'C' "
            + "function bare_setters(setters) "
            + "if trampolined then setters.Value = f return function(self, k, v, ...) local s = setters[k] "
            + "if s ~= nil then return s(self, v) end error('no property', 2) end end "
            + "return function(self, k, v, ...) local s = setters[k] "
            + "if s ~= nil then local r, m = s(self, v) if r == ERR then error(m, 2) end return end error('no property', 2) end end");
        NewTargetUserdata(L, handle);
        lua_createtable(L, 0, 1);
        RawGetGlobal(L, "bare_setters");
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, &BareFunctions.SetChecked, 0);
        RawSetField(L, -2, "Value");
        lua_pcall(L, 1, 1, 0);
        RawSetField(L, -2, "__newindex");
        lua_setmetatable(L, -2);
        RawSetGlobal(L, "bare_checked_properties");

        // bare_trampolined_methods: SelfCheckedTrampolined behind its error trampoline, its second upvalue a weak table
        // holding the userdata at 1 in place of the VM's cache; only where the VM has error trampolines.
        RawGetGlobal(L, "bare_reporting");
        RawGetField(L, -1, "self_checked");
        if (lua_iscfunction(L, -1) != 0)
        {
            NewTargetUserdata(L, handle);
            lua_createtable(L, 1, 0);
            lua_createtable(L, 0, 1);
            PushString(L, "v");
            RawSetField(L, -2, "__mode");
            lua_setmetatable(L, -2);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, 1);
            BareLua.lua_setupvalue(L, -3, 2);
            lua_createtable(L, 0, 1);
            lua_createtable(L, 0, 1);
            lua_pushvalue(L, -4);
            RawSetField(L, -2, "Self");
            RawSetField(L, -2, "__index");
            lua_setmetatable(L, -2);
            RawSetGlobal(L, "bare_trampolined_methods");
        }
        lua_pop(L, 2);

        // bare_checked_newindex: NewIndexChecked as the metamethod; the key string stays referenced, so its address holds.
        PushString(L, "Value");
        BareFunctions.ValueKey = lua_topointer(L, -1);
        luaL_ref(L, LUA_REGISTRYINDEX);
        NewTargetUserdata(L, handle);
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, &BareFunctions.NewIndexChecked, 0);
        RawSetField(L, -2, "__newindex");
        lua_setmetatable(L, -2);
        RawSetGlobal(L, "bare_checked_newindex");
    }

    private static bool HasGlobal(nint L, string name)
    {
        RawGetGlobal(L, name);
        bool has = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 1);
        return has;
    }

    private static void NewTargetUserdata(nint L, GCHandle handle)
    {
        // The userdata block is 8 bytes, just written with the handle's address.
        *(nint*)lua_newuserdata(L, 8) = GCHandle.ToIntPtr(handle);
    }

    private static void Register(nint L, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        lua_pushcclosure(L, fn, 0);
        RawSetGlobal(L, name);
    }

    // C# calling a Lua function with two numbers: through ScriptFunction, and through a bare lua_pcall with a handler like the VM's.
    private static void CallsFromCSharp(ScriptVM vm, Measurer m, Measurer.Case call, Measurer.Case pushedCall, Measurer.Case bareCall, Measurer.Case bareCallEach)
    {
        var f = vm.Compile("return function(a, b) return a + b end"u8, "=add").Call().AsFunction!;
        int n = call.Calls;
        m.Add(call, () =>
        {
            double s = 0;
            for (int i = 0; i < n; i++)
                s += f.Call(i, 1.0).AsNumber;
            return s;
        });
        m.Add(pushedCall, () =>
        {
            double s = 0;
            for (int i = 0; i < n; i++)
            {
                var c = f.BeginCall(2);
                lua_pushnumber(c.L, i);
                lua_pushnumber(c.L, 1.0);
                c.Invoke(2, 1);
                s += lua_tonumber(c.L, c.First);
                c.End();
            }
            return s;
        });

        nint L = vm.State;
        vm.RunString("bench_handler = function(e) local t = debug.traceback(e, 2) return t end");
        RawGetGlobal(L, "bench_handler");
        int handlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        f.Push(L);
        int fnRef = luaL_ref(L, LUA_REGISTRYINDEX);
        m.Add(bareCall, () =>
        {
            double s = 0;
            int top = lua_gettop(L);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, handlerRef);
                lua_rawgeti(L, LUA_REGISTRYINDEX, fnRef);
                lua_pushnumber(L, i);
                lua_pushnumber(L, 1.0);
                if (lua_pcall(L, 2, 1, top + 1) != LUA_OK)
                    throw new InvalidOperationException(Describe(L, -1));
                s += lua_tonumber(L, -1);
                lua_settop(L, top);
            }
            return s;
        });
        m.Add(bareCallEach, () =>
        {
            double s = 0;
            for (int i = 0; i < n; i++)
                s += BarePCall(L, handlerRef, fnRef, i, 1.0);
            return s;
        });
    }

    // One bare protected call in a method of its own, as a call API makes it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static double BarePCall(nint L, int handlerRef, int fnRef, double a, double b)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, handlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, fnRef);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        if (lua_pcall(L, 2, 1, top + 1) != LUA_OK)
            throw new InvalidOperationException(Describe(L, -1));
        double r = lua_tonumber(L, -1);
        lua_settop(L, top);
        return r;
    }

    // Nanoseconds of the fastest of reps runs, after one warm-up run.
    internal static double Best(int reps, Func<double> run)
    {
        run();
        double best = double.MaxValue;
        for (int r = 0; r < reps; r++)
        {
            var clock = Stopwatch.StartNew();
            run();
            best = Math.Min(best, clock.Elapsed.TotalNanoseconds);
        }
        return best;
    }

    /// <summary>
    /// Runs every case once per round, round after round, and keeps each case's time per call of every round:
    /// interleaving spreads the load of a busy machine over all cases instead of over whichever ran at a bad moment.
    /// </summary>
    private sealed class Measurer(ScriptVM vm, int n)
    {
        private readonly List<(Case Case, Func<double> Run)> _cases = [];

        /// <summary>One measured case: nanoseconds per call of each round and managed bytes per call.</summary>
        public sealed class Case(int calls)
        {
            public int Calls { get; } = calls;
            public List<double> Rounds { get; } = [];
            public double Ns => Stats.Median(Rounds);
            public double BytesPerCall { get; set; }
        }

        /// <summary>The median over the rounds of <paramref name="subject"/>'s time over <paramref name="baseline"/>'s.</summary>
        public static double Ratio(Case subject, Case baseline)
            => Stats.Median(subject.Rounds.Zip(baseline.Rounds, (s, b) => s / b));

        /// <summary>A Lua loop body (S is the subject, a Lua expression; n the number of calls).</summary>
        public Case Add(string loop, string subject)
        {
            var f = vm.Compile(System.Text.Encoding.UTF8.GetBytes($"local S, n = {subject}, ... {loop}"), "=loop");
            var c = new Case(n);
            Add(c, () => f.Call(n).AsNumber);
            return c;
        }

        public void Add(Case c, Func<double> run) => _cases.Add((c, run));

        public void Run(int rounds)
        {
            foreach (var (c, run) in _cases)
            {
                run();
                long before = GC.GetAllocatedBytesForCurrentThread();
                run();
                c.BytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)c.Calls;
            }
            for (int r = 0; r < rounds; r++)
            {
                foreach (var (c, run) in _cases)
                {
                    var clock = Stopwatch.StartNew();
                    run();
                    c.Rounds.Add(clock.Elapsed.TotalNanoseconds / c.Calls);
                }
            }
        }
    }
}
