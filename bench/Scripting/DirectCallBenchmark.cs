using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Scripting;

namespace Bench.ScriptLayer;

/// <summary>
/// Each member with a direct entry, called from compiled Lua through LuaJIT's FFI, against the same member through
/// its stack binding (the C API) in a VM whose members all take the stack: time per call, the ratio of the two
/// (the median over interleaved rounds of each round's ratio) beside the 5x goal, and the managed bytes per call.
/// </summary>
// SAFETY: its one pointer is the address of Empty, an [UnmanagedCallersOnly] static that lives for the process, cast
// by the FFI to the very signature Empty has; Empty never touches the failed flag.
public sealed unsafe class DirectCallBenchmark : IBenchmark
{
    // The floor of every entry: an FFI call of a managed function that does nothing, with an object getter's parameters.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Empty(long vm, int slot, int* failed) => slot;

    private static readonly Goal s_goal = new(5, false, "x faster");

    // Loop bodies: S is the subject, n the number of calls; each returns a number so no work is left out.
    private static readonly (string What, string Subject, string Loop)[] s_cases =
    [
        ("static method (2 numbers)", "BenchTarget.AddDirect", "local s = 0 for i = 1, n do s = s + S(i, 1) end return s"),
        ("object number get", "target", "local s = 0 for i = 1, n do s = s + S.Level end return s"),
        ("object number set", "target", "for i = 1, n do S.Level = i end return S.Level"),
        ("Transform.Position get", "T", "local s = 0 for i = 1, n do s = s + S.Position.x end return s"),
        ("Transform.Position set", "T", "local v = Vector3.New(0, 1, 2) for i = 1, n do v.x = i S.Position = v end return 0"),
        ("Transform.LocalPosition get", "T", "local s = 0 for i = 1, n do s = s + S.LocalPosition.y end return s"),
        ("Transform.LocalPosition set", "T", "local v = Vector3.New(0, 1, 2) for i = 1, n do v.x = i S.LocalPosition = v end return 0"),
        ("Transform.Rotation get", "T", "local s = 0 for i = 1, n do s = s + S.Rotation.w end return s"),
        ("Transform.Rotation set", "T", "local q = Quaternion.New(0, 0, 0, 1) for i = 1, n do q.y = i % 2 S.Rotation = q end return 0"),
        ("Transform.Forward", "T", "local s = 0 for i = 1, n do s = s + S.Forward.z end return s"),
        ("Transform:PointToWorld", "T", "local v, s = Vector3.New(1, 0, 0), 0 for i = 1, n do s = s + S:PointToWorld(v).x end return s"),
        ("Transform.LookRotation", "Transform.LookRotation", "local f, u, s = Vector3.New(1, 0, 1), Vector3.New(0, 1, 0), 0 for i = 1, n do s = s + S(f, u).y end return s"),
        ("time Delta", "time", "local s = 0 for i = 1, n do s = s + S.Delta end return s"),
        ("time FrameCount", "time", "local s = 0 for i = 1, n do s = s + S.FrameCount end return s"),
        ("time Time (since start)", "time", "local s = 0 for i = 1, n do s = s + S.Time end return s"),
        ("input MousePosition", "input", "local s = 0 for i = 1, n do s = s + S.MousePosition.x end return s"),
        ("input MouseWheel", "input", "local s = 0 for i = 1, n do s = s + S.MouseWheel end return s"),
        ("input:IsMouseHeld", "input", "local c = 0 for i = 1, n do if S:IsMouseHeld(0) then c = c + 1 end end return c"),
    ];

    /// <inheritdoc/>
    public string Name => "direct-calls";

    /// <inheritdoc/>
    public void Run(bool quick, TextWriter output)
    {
        int n = quick ? 20_000 : 500_000;
        int rounds = quick ? 3 : 9;
        using var world = new World();
        world.Input.SetMousePosition(new Vector2(10, 20));
        world.Input.PressMouse(0);
        world.Frame(1 / 60f);
        using var direct = BenchVM.RequireJit(BenchVM.Start());
        using var stack = BenchVM.RequireJit(BenchVM.Start(new ScriptVMOptions { DirectCalls = false }));
        var target = new BenchTarget();
        foreach (var vm in new[] { direct, stack })
        {
            // A child under a turned parent, so world poses go through the parent's matrix as in a scene.
            var parent = new Entity("parent");
            parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
            var child = new Entity("child");
            child.Transform.SetParent(parent.Transform, false);
            vm.SetGlobal("target", ScriptValue.FromObject(target));
            vm.SetGlobal("T", ScriptValue.FromObject(child.Transform));
            vm.SetGlobal("time", ScriptValue.FromObject(world.Time));
            vm.SetGlobal("input", ScriptValue.FromObject(world.Input));
        }

        // The floor needs the FFI, which game scripts do not get.
        using var open = BenchVM.RequireJit(BenchVM.Start(new ScriptVMOptions { UnsafeLibraries = true }));
        nint empty = (nint)(delegate* unmanaged[Cdecl]<long, int, int*, double>)&Empty;
        // Cast once: each cast makes a new C type, which a compiled loop would take as a new callee.
        open.RunString($"empty = require('ffi').cast('double (*)(int64_t, int32_t, int *)', {empty})");
        var floor = new Case(open, "empty",
            "local f, s = require('ffi').new('int[1]'), 0 for i = 1, n do s = s + S(0, i, f) end return s");
        var cases = s_cases.Select(c => (c.What, Direct: new Case(direct, c.Subject, c.Loop), Stack: new Case(stack, c.Subject, c.Loop))).ToList();
        floor.Warm(n);
        foreach (var (_, d, s) in cases)
        {
            d.Warm(n);
            s.Warm(n);
        }
        for (int r = 0; r < rounds; r++)
        {
            floor.Time(n);
            foreach (var (_, d, s) in cases)
            {
                d.Time(n);
                s.Time(n);
            }
        }

        output.WriteLine($"   {n} calls a case, {rounds} interleaved rounds; times are medians, ratios the median of each round's stack/direct ratio");
        int met = 0;
        foreach (var (what, d, s) in cases)
        {
            double ratio = Stats.Median(s.Rounds.Zip(d.Rounds, (a, b) => a / b));
            if (s_goal.IsMet(ratio))
                met++;
            output.WriteLine($"   {what}: direct {Stats.Median(d.Rounds):F1} ns, stack {Stats.Median(s.Rounds):F1} ns, {s_goal.Beside(ratio)}; "
                + $"{d.BytesPerCall:F2} managed bytes per direct call");
        }
        output.WriteLine($"   {met} of {cases.Count} members meet the goal");
        var getter = cases[1];
        output.WriteLine($"   floor: an FFI call of an empty managed entry {Stats.Median(floor.Rounds):F1} ns (the managed transition is most of it); "
            + $"the object getter's stack binding is {Stats.Median(getter.Stack.Rounds.Zip(floor.Rounds, (a, b) => a / b)):F2}x that floor, the most any entry of it could reach");
        floor.Dispose();
        foreach (var (_, d, s) in cases)
        {
            d.Dispose();
            s.Dispose();
        }
    }

    // One loop in one VM: its warm-up (which also counts the managed bytes) and its time per call in each round.
    private sealed class Case(ScriptVM vm, string subject, string loop) : IDisposable
    {
        private readonly ScriptFunction _run = vm.Compile(System.Text.Encoding.UTF8.GetBytes($"local S, n = {subject}, ... {loop}"), "=loop");

        public List<double> Rounds { get; } = [];

        public double BytesPerCall { get; private set; }

        public void Warm(int n)
        {
            _run.Call(n);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _run.Call(n);
            BytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        }

        public void Time(int n)
        {
            var clock = Stopwatch.StartNew();
            _run.Call(n);
            Rounds.Add(clock.Elapsed.TotalNanoseconds / n);
        }

        public void Dispose() => _run.Dispose();
    }
}
