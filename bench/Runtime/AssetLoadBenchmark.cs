/*
 * Writes a temporary folder of small files and loads them all in three ways: directly, from Lua
 * through AssetProxy, and through AddressableMgr with C# callbacks. Best repeats each way and
 * keeps the fastest round. The two asynchronous ways start all their loads at once and then hand a
 * finish test to RunUntil, which turns the frame loop until the callbacks have counted every
 * asset. Each callback disposes its handle, because RunUntil demands that nothing stays loaded
 * between rounds.
 */
using System.Diagnostics;
using Base.Managers.Resource.Addressable;
using Bench.Content;
using Engine;
using Platform.Content;
using Scripting;

namespace Bench.Runtime;

/// <summary>
/// Loads many small assets by address the way scripts do, through the script proxy with its callbacks and the
/// loader's limit of ten loads at once, frame by frame as the runtime runs them (content update, frame, pump).
/// Reports the frames from the first request to the last callback and assets per second, against reading the same
/// files directly with File.ReadAllBytes in the same run; the same loads with engine actions show the scripts' share.
/// </summary>
public sealed class AssetLoadBenchmark : IBenchmark
{
    const string ScriptRoot = "Assets/Libraries/LuaScripts_64/";

    /// <summary>
    /// The address must match the path of a written file: i = 250 asks for
    /// Assets/Group2/Item250.bytes. The index travels as the callback's data only to name a failed
    /// asset. load_all resets done, so each round counts from zero.
    /// </summary>
    const string Loader = """
        done = 0
        function on_loaded(handle, data)
            if handle == nil then error("asset " .. data .. " did not load") end
            done = done + 1
            handle:Dispose()
        end
        -- The addresses the content benchmark's file writer gives its files.
        function load_all(n)
            done = 0
            for i = 0, n - 1 do
                AssetProxy.Load("Assets/Group" .. math.floor(i / 100) .. "/Item" .. i .. ".bytes", i, on_loaded)
            end
        end
        """;

    public string Name => "asset-load";

    public void Run(bool quick, TextWriter output)
    {
        int count = quick ? 100 : 1000;
        int rounds = quick ? 1 : 10;
        var folder = Directory.CreateTempSubdirectory("asset-load-bench-").FullName;
        try
        {
            // Files and base scripts are in place before the content system opens the folder, and
            // Init precedes StartVM because the VM's script reader goes through AddressableMgr.
            // The using declarations end inside the try, so the VM, content and world are gone
            // before the folder is deleted.
            var files = ContentLoadBenchmark.WriteFiles(folder, count);
            CopyBaseScripts(folder);
            using var world = new World();
            using var content = new ContentSystem(world, folder);
            AddressableMgr.Init(content);
            using var vm = StartVM();
            vm.RunString(Loader, "=asset-load");
            using var loadAll = vm.GetGlobalFunction("load_all")!;

            // Direct reading has no frames; the 0 makes Line leave the frame part out.
            var direct = Best(rounds, () => (ContentLoadBenchmark.ReadDirectly(folder, files), 0));
            var scripted = Best(rounds, () => LoadScripted(world, content, vm, loadAll, count));
            var actions = Best(rounds, () => LoadWithActions(world, content, files));

            output.WriteLine($"   {count} files of 64 to 512 bytes in folders of {ContentLoadBenchmark.FilesPerFolder}, at most {AddressableMgr.TASK_MAX_COUNT} loads at once, best of {rounds}");
            Line(output, "File.ReadAllBytes (baseline)", direct, direct, count);
            Line(output, "script proxy with callbacks", scripted, direct, count);
            Line(output, "loader with engine actions", actions, direct, count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The ratio is time over baseline time, so above 1 means slower than direct reading, and the
    /// baseline's own row shows 1.00. A run of 120 frames is printed as 2.00 s.
    /// </summary>
    static void Line(TextWriter output, string what, (TimeSpan Time, int Frames) run, (TimeSpan Time, int Frames) baseline, int count) =>
        output.WriteLine($"   {what,-30} {run.Time.TotalMilliseconds,8:F2} ms {count / run.Time.TotalSeconds,9:F0} assets/s"
            + $"  ratio {run.Time / baseline.Time,6:F2}{(run.Frames > 0 ? $"  {run.Frames} frames ({run.Frames / 60.0:F2} s at 60 frames a second)" : "")}");

    // The VM reads its base scripts through the loader, from their one copy in the repository's content.
    internal static void CopyBaseScripts(string folder)
    {
        // Climbs from the build output to the drive's root and takes the first match. File.Copy
        // does not overwrite, so the target must not hold these scripts yet.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "content", ScriptRoot, "Base");
            if (!Directory.Exists(source))
                continue;
            var target = Path.Combine(folder, ScriptRoot, "Base");
            Directory.CreateDirectory(target);
            foreach (var file in Directory.GetFiles(source, "*.bytes"))
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
            return;
        }
        throw new DirectoryNotFoundException($"no content/{ScriptRoot}Base folder beside or above '{AppContext.BaseDirectory}'");
    }

    static ScriptVM StartVM()
    {
        // The bindings go in between BeginPreload and EndPreload, and the reader is set before
        // Initialize, which needs it to find the base scripts. The caller owns the returned VM and
        // disposes it.
        Scripting.Generated.ScriptBindings.RegisterDelegateBuilders();
        var vm = ScriptVM.Prepare();
        vm.BeginPreload();
        Scripting.Generated.ScriptBindings.Register(vm);
        vm.EndPreload();
        vm.ScriptReader = path => AddressableMgr.loadLua(ScriptRoot + path + ".bytes");
        vm.Initialize();
        return Bench.ScriptLayer.BenchVM.RequireJit(vm);
    }

    static (long, int) LoadScripted(World world, ContentSystem content, ScriptVM vm, ScriptFunction loadAll, int count)
    {
        // This only starts the loads; the callbacks raise the global done while RunUntil turns the
        // frames. The count is returned as the amount for Best to check.
        loadAll.Call(count);
        int frames = RunUntil(world, content, () => vm.GetGlobal("done").AsNumber >= count);
        return (count, frames);
    }

    static (long, int) LoadWithActions(World world, ContentSystem content, string[] files)
    {
        int done = 0;
        foreach (var file in files)
            AddressableMgr.loadAsset(file, null, 0, null, null, null, null, (handle, _) =>
            {
                done++;
                (handle ?? throw new InvalidOperationException("an asset did not load")).Dispose();
            }, null);
        int frames = RunUntil(world, content, () => done == files.Length);
        return (files.Length, frames);
    }

    /// <summary>Runs frames as the runtime does until <paramref name="finished"/>; then one more, in which the collector gives everything back.</summary>
    static int RunUntil(World world, ContentSystem content, Func<bool> finished)
    {
        int frames = 0;
        while (!finished())
        {
            // Ends a run whose callbacks stop coming, which would otherwise loop forever.
            if (++frames > 100_000)
                throw new InvalidOperationException("the loads did not finish");
            content.Update();
            world.Frame(1f / 60);
            AddressableMgr.Update();
        }
        world.Frame(1f / 60);
        // A leftover asset would mean a handle was not given back, and the next round would not
        // start from an empty state. The extra frame above is part of the measured time but not of
        // the returned count.
        if (content.LoadedCount != 0)
            throw new InvalidOperationException($"{content.LoadedCount} assets stayed loaded");
        return frames;
    }

    static (TimeSpan Time, int Frames) Best(int rounds, Func<(long Amount, int Frames)> run)
    {
        // An untimed run first takes the one-off costs. Rounds must be at least 1, or the result
        // stays at TimeSpan.MaxValue.
        run();
        var best = TimeSpan.MaxValue;
        int frames = 0;
        for (int i = 0; i < rounds; i++)
        {
            var clock = Stopwatch.StartNew();
            var (amount, f) = run();
            var elapsed = clock.Elapsed;
            if (amount <= 0)
                throw new InvalidOperationException("nothing was read");
            // The frame count is kept together with its time, so both describe the same, fastest
            // round.
            if (elapsed < best)
                (best, frames) = (elapsed, f);
        }
        return (best, frames);
    }
}
