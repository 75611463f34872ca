using System.Text;
using Platform.DevConsole;
using Scripting;
using Scripting.Native;

namespace Base.Managers.Helpers;

/// <summary>
/// Runs console lines in the game's script VM: a line is tried as an expression first ("1 + 1", "World.Current"),
/// then as statements ("x = 2"), and what it returns is pretty-printed: strings quoted, tables laid out by key with
/// nested tables indented, a table met again shown as &lt;cycle&gt;, deep or long tables cut short. A line runs
/// under the same limits as every other script call, and without the compiler, so the watchdog can stop a loop
/// typed at the prompt; its error comes back as the answer.
/// </summary>
internal static class ScriptPrompt
{
    /// <summary>The chunk name errors in console lines carry.</summary>
    public const string ChunkName = "=console";

    // Takes the function compiled from a line, calls it, and returns its results as one text (nil when none).
    const string PrinterSource = """
        local MAX_DEPTH, MAX_ITEMS, ONE_LINE = 4, 40, 72
        local show
        local function key_text(k)
          if type(k) == "string" and k:match("^[%a_][%w_]*$") then return k end
          return "[" .. show(k, "", MAX_DEPTH, {}) .. "]"
        end
        local function before(a, b)
          local na, nb = type(a) == "number", type(b) == "number"
          if na ~= nb then return na end
          if na then return a < b end
          return tostring(a) < tostring(b)
        end
        local function show_table(t, indent, depth, seen)
          if seen[t] then return "<cycle>" end
          local mt = getmetatable(t)
          if type(mt) == "table" and rawget(mt, "__tostring") then return tostring(t) end
          local keys = {}
          for k in next, t do keys[#keys + 1] = k end
          if #keys == 0 then return "{}" end
          if depth >= MAX_DEPTH then return "{...}" end
          table.sort(keys, before)
          seen[t] = true
          local inner, items, long = indent .. "  ", {}, false
          local n = #t
          for i, k in ipairs(keys) do
            if i > MAX_ITEMS then items[#items + 1] = "... (" .. (#keys - MAX_ITEMS) .. " more)"; break end
            local prefix = (type(k) == "number" and k == i and k <= n) and "" or key_text(k) .. " = "
            local text = prefix .. show(rawget(t, k), inner, depth + 1, seen)
            long = long or text:find("\n", 1, true) ~= nil
            items[#items + 1] = text
          end
          seen[t] = nil
          local flat = "{ " .. table.concat(items, ", ") .. " }"
          if not long and #flat <= ONE_LINE then return flat end
          return "{\n" .. inner .. table.concat(items, ",\n" .. inner) .. "\n" .. indent .. "}"
        end
        show = function(v, indent, depth, seen)
          local t = type(v)
          if t == "string" then return string.format("%q", v):gsub("\\\n", "\\n") end
          if t == "table" then return show_table(v, indent, depth, seen) end
          return tostring(v)
        end
        local function all(...)
          local n = select("#", ...)
          if n == 0 then return nil end
          local parts = {}
          for i = 1, n do parts[i] = show((select(i, ...)), "", 0, {}) end
          return table.concat(parts, ", ")
        end
        return function(fn) return all(fn()) end
        """;

    static ScriptVM? s_vm;
    static ScriptFunction? s_printer;

    /// <summary>Runs a line in the running VM and returns the printed results or the error.</summary>
    public static ConsoleAnswer Evaluate(string line)
    {
        var vm = LuaHelper.Instance.VM;
        if (vm is not { IsRunning: true })
            return new ConsoleAnswer("the script VM is not running", Failed: true);
        try
        {
            var printer = Printer(vm);
            using var chunk = Compile(vm, line);
            Interpreted(vm, chunk);
            var result = printer.Call(chunk);
            return new ConsoleAnswer(result.AsString ?? "");
        }
        catch (ScriptException e)
        {
            return new ConsoleAnswer(e.ScriptMessage, Failed: true);
        }
    }

    // An expression is what most lines are; one that only parses as statements runs as written.
    static ScriptFunction Compile(ScriptVM vm, string line)
    {
        try
        {
            return vm.Compile(Encoding.UTF8.GetBytes("return " + line), ChunkName);
        }
        catch (ScriptException)
        {
            return vm.Compile(Encoding.UTF8.GetBytes(line), ChunkName);
        }
    }

    // A loop typed at the prompt must stay within reach of the watchdog, which cannot stop compiled code.
    static void Interpreted(ScriptVM vm, ScriptFunction chunk)
    {
        // SAFETY: pushing a registry reference and setting a function's JIT mode run no metamethod and cannot raise.
        nint L = vm.State;
        int top = LuaNative.lua_gettop(L);
        vm.Values.PushHandle(L, chunk);
        LuaNative.luaJIT_setmode(L, -1, LuaNative.LUAJIT_MODE_ALLFUNC | LuaNative.LUAJIT_MODE_OFF);
        LuaNative.lua_settop(L, top);
    }

    static ScriptFunction Printer(ScriptVM vm)
    {
        if (s_printer is not null && ReferenceEquals(s_vm, vm) && !ScriptHandle.IsEmpty(s_printer))
            return s_printer;
        s_printer?.Dispose();
        using var chunk = vm.Compile(Encoding.UTF8.GetBytes(PrinterSource), "=console printer");
        s_printer = chunk.Call().AsFunction ?? throw new ScriptException("the console printer did not load");
        s_vm = vm;
        return s_printer;
    }
}
