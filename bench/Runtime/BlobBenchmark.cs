/*
 * Compares blob encoding and decoding with string.buffer inside one LuaJIT VM. Run prepares the VM
 * with the compiled and the managed forms, then runs the Tables script, which builds the test
 * data, checks that each decoder gives the data back and leaves a global table of loops called
 * runs. C# fetches those loops by name, passes a subject and a repeat count, and times the whole
 * call, so the crossing into Lua is shared by thousands of repeats in a full run.
 * ManagedBytesPerCall then uses the same loops to count allocations, and growth beyond the empty
 * loop fails the benchmark.
 */
using System.Diagnostics;
using Base.Customs;
using Scripting;
using Scripting.Binding;

namespace Bench.Runtime;

/// <summary>
/// table.toblob and table.loadblob of a table of 1,000 mixed entries and of a deep table, against LuaJIT's own
/// string.buffer encode and decode of the same tables in the same VM and run, the median of several rounds
/// taken in turn, with the managed forms that the compiled ones fall back on beside them; and the managed
/// allocation of toblob into the shared buffer and of loadblob once they run steadily, beyond that
/// of the same Lua loop making no call.
/// </summary>
public sealed class BlobBenchmark : IBenchmark
{
    const string ScriptRoot = "Assets/Libraries/LuaScripts_64/";

    /// <summary>
    /// Builds the data once, outside the timings. mixed(1000) has 200 entries of each of five
    /// kinds: i = 5 stores 185 under 5, i = 4 a small table under -4. deep(90) nests 91 tables at
    /// its deepest. Each blob's bytes are copied out into a Lua string before the next toblob call.
    /// plan flattens a table into steps: 0 a string value, 1 another value, 3 open a table with its
    /// array and hash sizes, 4 close it; { a = { x = 1 } } becomes 3, 1, 4. The asserts at the end
    /// stop the run before anything is timed.
    /// </summary>
    const string Tables = """
        local buffer = require("string.buffer")
        local encoder = buffer.new()

        local function mixed(n)
          local t = {}
          for i = 1, n do
            local kind = i % 5
            if kind == 0 then t[i] = i * 37
            elseif kind == 1 then t["name" .. i] = "value of entry " .. i
            elseif kind == 2 then t["ratio" .. i] = i / 7
            elseif kind == 3 then t["flag" .. i] = i % 2 == 0
            else t[-i] = { x = i, y = -i, tag = "p" .. i } end
          end
          return t
        end

        -- string.buffer refuses tables nested deeper than 100, so the chain stays below that.
        local function deep(levels)
          local root = {}
          local at = root
          for i = 1, levels do
            at.name, at.index, at.ratio, at.list = "level " .. i, i, i / 3, { i, i + 1, i + 2 }
            at.next = {}
            at = at.next
          end
          return root
        end

        subjects = { mixed = mixed(1000), deep = deep(90) }
        encoded, blobs = {}, {}
        for name, t in pairs(subjects) do
          encoded[name] = buffer.encode(t)
          local blob = table.toblob(t)
          local buffer = blob:GetBuffer()
          local bytes = {}
          for i = blob.ReadPos, blob.WritePos - 1 do bytes[#bytes + 1] = string.char(buffer[i]) end
          blobs[name] = table.concat(bytes)
        end

        -- The least any walk in compiled Lua costs: the same traversal, branching on each key's and value's type
        -- as an encoder must, writing nothing; nested tables have a loop of their own, as the codec's do.
        local function nested(t)
          local n = 0
          for k, v in next, t do
            local kind = type(v)
            if kind == "table" then n = n + nested(v)
            elseif kind == "number" then n = n + 1
            elseif kind == "string" then n = n + 2
            elseif kind == "boolean" then n = n + 3 end
            if type(k) == "string" then n = n + 1 end
          end
          return n
        end
        local function walk(t)
          local n = 0
          for k, v in next, t do
            local kind = type(v)
            if kind == "table" then n = n + nested(v)
            elseif kind == "number" then n = n + 1
            elseif kind == "string" then n = n + 2
            elseif kind == "boolean" then n = n + 3 end
            if type(k) == "string" then n = n + 1 end
          end
          return n
        end

        -- The least any decoder in compiled Lua costs: making the same tables at their final sizes and the same
        -- strings (cut from one string, as a decoder cuts them from a blob), and storing every entry, from a list of
        -- the fields made beforehand, so that nothing is parsed.
        local newTable = require("table.new")
        local function plan(t)
          local pool, places = {}, {}
          local kinds, keyAt, keyOf, valueAt, valueOf, n = {}, {}, {}, {}, {}, 0
          local length = 0
          local function place(s)
            if not places[s] then places[s] = length + 1 pool[#pool + 1] = s length = length + #s end
            return places[s]
          end
          local function add(kind, k, v, w)
            n = n + 1
            kinds[n] = kind
            if type(k) == "string" then keyAt[n], keyOf[n] = place(k), #k else keyAt[n], keyOf[n] = 0, k end
            if kind == 0 then valueAt[n], valueOf[n] = place(v), #v else valueAt[n], valueOf[n] = v, w end
          end
          local function visit(t)
            for k, v in pairs(t) do
              if type(v) == "table" then
                local array, all = 0, 0
                for key in pairs(v) do
                  all = all + 1
                  if key == array + 1 then array = array + 1 end
                end
                add(3, k, array, all - array)
                visit(v)
                add(4, 0, 0)
              else
                add(type(v) == "string" and 0 or 1, k, v)
              end
            end
          end
          local array, all = 0, 0
          for key in pairs(t) do
            all = all + 1
            if key == array + 1 then array = array + 1 end
          end
          visit(t)
          return { text = table.concat(pool), kinds = kinds, keyAt = keyAt, keyOf = keyOf, valueAt = valueAt,
                   valueOf = valueOf, n = n, array = array, hash = all - array }
        end
        local sub = string.sub
        local function make(p)
          local text, kinds, keyAt, keyOf, valueAt, valueOf = p.text, p.kinds, p.keyAt, p.keyOf, p.valueAt, p.valueOf
          local t, depth, parents, keys = newTable(p.array, p.hash), 0, {}, {}
          for i = 1, p.n do
            local kind = kinds[i]
            if kind == 4 then
              local parent = parents[depth]
              parent[keys[depth]] = t
              parents[depth], keys[depth] = nil, nil
              depth = depth - 1
              t = parent
            else
              local at, k = keyAt[i], keyOf[i]
              if at > 0 then k = sub(text, at, at + k - 1) end
              if kind == 3 then
                depth = depth + 1
                parents[depth], keys[depth] = t, k
                t = newTable(valueAt[i], valueOf[i])
              elseif kind == 0 then
                at = valueAt[i]
                t[k] = sub(text, at, at + valueOf[i] - 1)
              else
                t[k] = valueAt[i]
              end
            end
          end
          return t
        end
        plans = {}
        for name, t in pairs(subjects) do plans[name] = plan(t) end

        local toblob, loadblob, decode = table.toblob, table.loadblob, buffer.decode
        runs = {
          toblob = function(name, n) local t = subjects[name] for _ = 1, n do toblob(t) end end,
          loadblob = function(name, n) local s = blobs[name] for _ = 1, n do loadblob(s) end end,
          encode = function(name, n) local t = subjects[name] for _ = 1, n do encoder:reset():encode(t) end end,
          decode = function(name, n) local s = encoded[name] for _ = 1, n do decode(s) end end,
          managedToblob = function(name, n) local t = subjects[name] for _ = 1, n do managed.toblob(t) end end,
          managedLoadblob = function(name, n) local s = blobs[name] for _ = 1, n do managed.loadblob(s) end end,
          walk = function(name, n) local t = subjects[name] for _ = 1, n do walk(t) end end,
          make = function(name, n) local p = plans[name] for _ = 1, n do make(p) end end,
          empty = function(name, n) local t = subjects[name] for _ = 1, n do local _ = t end end,
        }

        -- Both forms must give back the tables they were made from.
        local function same(a, b)
          if type(a) ~= "table" or type(b) ~= "table" then return a == b end
          for k, v in pairs(a) do if not same(v, b[k]) then return false end end
          for k in pairs(b) do if a[k] == nil then return false end end
          return true
        end
        for name, t in pairs(subjects) do
          assert(same(loadblob(blobs[name]), t), name .. " does not come back from its blob")
          assert(same(decode(encoded[name]), t), name .. " does not come back from string.buffer")
          assert(same(make(plans[name]), t), name .. " is not made again from its list of fields")
        end
        """;

    /// <summary>
    /// Program looks this name up ignoring case and compares the number of matches with the number
    /// of names asked for, so it must be unique among the benchmarks.
    /// </summary>
    public string Name => "blob";

    public void Run(bool quick, TextWriter output)
    {
        // Repeats made inside Lua for each timed call; a quick run's 20 exercise the paths but
        // give rough figures.
        int calls = quick ? 20 : 2_000;
        int rounds = quick ? 3 : 7;
        string baseFolder = FindBaseScripts();
        Scripting.Generated.ScriptBindings.RegisterDelegateBuilders();
        using var vm = ScriptVM.Prepare();
        // The generated bindings are registered between BeginPreload and EndPreload, and
        // everything up to the script reader is set before Initialize runs.
        vm.BeginPreload();
        Scripting.Generated.ScriptBindings.Register(vm);
        vm.EndPreload();
        LuaSerialize.luaopen_LuaSerialize(vm);
        // Puts the managed forms under a global of their own, so the script can call
        // managed.toblob beside table.toblob and both can be timed in one VM.
        LuaSerialize.RegisterManagedForms(vm, "managed");
        // Strips the folder prefix and reads the rest from the repository: a script named x in
        // that folder comes from x.bytes under baseFolder. Paths outside it get null, while a
        // missing file inside it throws from ReadAllBytes.
        vm.ScriptReader = path => path.StartsWith(BaseScripts.Folder, StringComparison.Ordinal)
            ? File.ReadAllBytes(Path.Combine(baseFolder, path[BaseScripts.Folder.Length..] + ".bytes"))
            : null;
        vm.Initialize();
        Bench.ScriptLayer.BenchVM.RequireJit(vm);
        // Must follow the registration and Initialize, because the script calls table.toblob while
        // it builds the blobs and stores the functions in locals that the loops keep using.
        vm.RunString(Tables, "=blob-bench");
        using var runs = vm.GetGlobal("runs").AsTable!;

        foreach (var subject in new[] { "mixed", "deep" })
        {
            int blobBytes = ByteCount(vm, "blobs", subject);
            int encodedBytes = ByteCount(vm, "encoded", subject);
            output.WriteLine($"   {subject} table: blob {blobBytes} bytes, string.buffer {encodedBytes} bytes; median of {rounds} rounds of {calls} calls");
            var times = new Dictionary<string, List<double>>();
            // The keys are the names of loops in the script's runs table, so a new kind needs an
            // entry in both places. Each gets its own list of times, one per round.
            foreach (var kind in new[] { "toblob", "encode", "loadblob", "decode", "managedToblob", "managedLoadblob", "walk", "make" })
                times[kind] = [];
            // toblob is the first kind timed in a round; a full batch beforehand keeps its first
            // sample from carrying the start-up costs.
            using (var warm = runs.GetFunction("toblob")!)
                warm.Call(subject, calls);
            for (int round = 0; round < rounds; round++)
            {
                // Every kind runs once per round, so drift in the machine's speed falls on all of
                // them, and equal positions in the lists belong to the same round. Only the lists
                // grow here, never the dictionary, so enumerating it stays valid.
                foreach (var (kind, list) in times)
                {
                    using var run = runs.GetFunction(kind)!;
                    // One untimed call, after the function has been fetched, leaves first-call
                    // work for this kind and subject outside the measurement.
                    run.Call(subject, 1);
                    long start = Stopwatch.GetTimestamp();
                    run.Call(subject, calls);
                    // Converts the batch to microseconds per call: 0.01 s for 2,000 calls is 5 us.
                    list.Add(Stopwatch.GetElapsedTime(start).TotalSeconds * 1e6 / calls);
                }
            }
            double Us(string kind) => Stats.Median(times[kind]);
            // Divides round by round and then takes the median, so a slow round that hits both
            // kinds cancels out. Times of 4, 6, 9 against 2, 2, 9 give 2, 3, 1 and a median of 2,
            // where dividing the medians would give 3.
            double Ratio(string kind, string baseline) => Stats.Median(times[kind].Zip(times[baseline], (a, b) => a / b));
            output.WriteLine($"      toblob   {Us("toblob"),9:F2} us   string.buffer encode {Us("encode"),9:F2} us   ratio {Goal.AtMost(2).Beside(Ratio("toblob", "encode"))}");
            output.WriteLine($"      loadblob {Us("loadblob"),9:F2} us   string.buffer decode {Us("decode"),9:F2} us   ratio {Goal.AtMost(2).Beside(Ratio("loadblob", "decode"))}");
            // The two floors are set against the matching string.buffer direction: walking against
            // encoding, making against decoding. They show how near to string.buffer any compiled
            // Lua codec could come, not how this one does.
            output.WriteLine($"      floor: a compiled Lua walk that only branches on the types {Us("walk"):F2} us ({Ratio("walk", "encode"):F2}x string.buffer encode)");
            output.WriteLine($"      floor: compiled Lua that only makes the same tables and strings from a list of the fields {Us("make"):F2} us ({Ratio("make", "decode"):F2}x string.buffer decode)");
            output.WriteLine($"      the managed forms alone: toblob {Us("managedToblob"):F2} us ({Ratio("managedToblob", "encode"):F2}x), loadblob {Us("managedLoadblob"):F2} us ({Ratio("managedLoadblob", "decode"):F2}x)");
        }

        // The empty loop makes the same crossing from C# and the same subject lookup but no codec
        // call, so its bytes are the cost of the harness. Anything above them belongs to the
        // codec.
        double empty = ManagedBytesPerCall(runs, "empty", calls);
        foreach (var kind in new[] { "toblob", "loadblob" })
        {
            double bytes = ManagedBytesPerCall(runs, kind, calls);
            output.WriteLine($"   managed bytes per {kind}: {bytes - empty:F2} (the bare loop's {empty:F2} taken off)");
            // Unlike the time ratios, which are only printed, this is enforced: the exception
            // makes Program count a failure and return 1, in quick runs too.
            if (bytes > empty)
                throw new InvalidOperationException($"{kind} allocates {bytes - empty:F2} managed bytes per call in the steady state");
        }
    }

    // The most managed bytes per call over a few rounds, once the calls have warmed up.
    static double ManagedBytesPerCall(ScriptTable runs, string kind, int calls)
    {
        using var run = runs.GetFunction(kind)!;
        // A full uncounted batch lets buffers grow to the size this table needs before the
        // counting starts.
        run.Call("mixed", calls);
        double most = 0;
        // Keeps the worst of three rounds, so an allocation that happens only now and then still
        // shows. A single 40-byte object in a batch of 2,000 calls reads as 0.02 bytes per call,
        // which is already more than an empty loop at zero.
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Call("mixed", calls);
            most = Math.Max(most, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / calls);
        }
        return most;
    }

    static int ByteCount(ScriptVM vm, string table, string subject)
    {
        // The table is a disposable reference into the VM, released as soon as the length is
        // known. The subject must be a key the script filled, or the lookup has no string to
        // measure.
        using var t = vm.GetGlobal(table).AsTable!;
        return t[subject].AsString!.Length;
    }

    // The base scripts' one copy in the repository's content, found from the build output upwards.
    static string FindBaseScripts()
    {
        // Parent is null above the drive's root, which ends the climb. The nearest match wins, so
        // a content folder beside the build output is preferred to one further up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", ScriptRoot, BaseScripts.Folder);
            if (Directory.Exists(folder))
                return folder;
        }
        // Names the starting folder in the message, since the result depends on where the program
        // was built and not on the current directory.
        throw new DirectoryNotFoundException($"no content/{ScriptRoot}{BaseScripts.Folder} beside or above '{AppContext.BaseDirectory}'");
    }
}
