/*
 * Times adding two numbers through NLua and KeraLua, as a C# function called from a Lua loop and,
 * for NLua, also as a Lua function called from C#. Run takes the iteration count from the
 * environment, and each measurement opens its own Lua state and divides the fastest run's
 * nanoseconds by that count. ScriptCallBenchmark.Baselines starts the process and looks the values
 * up by the printed keys, so both sides must agree on them.
 */
namespace Bench.ScriptLayer;

/// <summary>
/// NLua and KeraLua on the same loops as the binding layer, in a child process of their own. Prints one line:
/// "baselines nlua-static=NS kera-static=NS nlua-call=NS".
/// </summary>
internal static class LuaBaselines
{
    internal static int Run()
    {
        int n = int.Parse(Environment.GetEnvironmentVariable("SCRIPTING_BENCH_N") ?? "200000", System.Globalization.CultureInfo.InvariantCulture);
        // A count of 2,000 gets one timed run and 200,000 gets three; Best adds an untimed warm-up
        // to either.
        int reps = n < 10_000 ? 1 : 3;
        Console.WriteLine($"baselines nlua-static={BenchChild.Format(NLuaStatic(n, reps))} kera-static={BenchChild.Format(KeraLuaStatic(n, reps))} nlua-call={BenchChild.Format(NLuaCall(n, reps))}");
        return 0;
    }

    private static double NLuaStatic(int n, int reps)
    {
        using var lua = new NLua.Lua();
        lua.RegisterFunction("add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.AddStatic)));
        string loop = $"local s = 0 for i = 1, {n} do s = s + add(i, 1) end";
        return ScriptCallBenchmark.Best(reps, () => lua.DoString(loop).Length) / n;
    }

    // Kept in a field so the delegate lives while KeraLua holds its pointer.
    private static readonly KeraLua.LuaFunction s_keraAdd = KeraAdd;

    private static double KeraLuaStatic(int n, int reps)
    {
        using var lua = new KeraLua.Lua();
        lua.Register("add", s_keraAdd);
        string loop = $"local s = 0 for i = 1, {n} do s = s + add(i, 1) end";
        // KeraLua's DoString returns true on failure and leaves the message on top of the stack,
        // hence the throw on true.
        return ScriptCallBenchmark.Best(reps, () => lua.DoString(loop) ? throw new InvalidOperationException(lua.ToString(-1)) : 0) / n;
    }

    private static int KeraAdd(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushNumber(lua.ToNumber(1) + lua.ToNumber(2));
        // Tells Lua that one value, the sum just pushed, is the result.
        return 1;
    }

    private static double NLuaCall(int n, int reps)
    {
        using var lua = new NLua.Lua();
        lua.DoString("function add(a, b) return a + b end");
        using var add = lua.GetFunction("add");
        return ScriptCallBenchmark.Best(reps, () =>
        {
            double s = 0;
            for (int i = 0; i < n; i++)
                s += Convert.ToDouble(add.Call((double)i, 1.0)[0], System.Globalization.CultureInfo.InvariantCulture);
            return s;
        }) / n;
    }
}
