using Base.Customs;
using Scripting;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Runtime.Tests.Base.Customs;

// The shared blob buffer and the current engine world are process-wide, so these tests run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CustomsCollection
{
    public const string Name = "script extension libraries";
}

/// <summary>
/// A VM of the test's own, set up in the host's order: bindings, the libraries before the start, the base scripts, the
/// libraries after. The libraries register straight into it through their registration functions.
/// </summary>
public static class CustomsVM
{
    /// <summary>A running VM with the runtime's bindings and every extension library.</summary>
    public static ScriptVM Start(ScriptVMOptions? options = null)
    {
        Scripting.Generated.ScriptBindings.RegisterDelegateBuilders();
        var vm = ScriptVM.Prepare(options);
        vm.BeginPreload();
        Scripting.Generated.ScriptBindings.Register(vm);
        vm.EndPreload();
        LuaSerialize.luaopen_LuaSerialize(vm);
        LuaBitOp32.luaopen_LuaBitOp32(vm);
        RegisterCSFunctionGlobal.luaopen_Global(vm);
        vm.ScriptReader = ReadBaseScript;
        vm.Initialize();
        LuaUtility.luaopen_Lua(vm);
        TweenHelp.luaopen_TweenHelp(vm);
        return vm;
    }

    /// <summary>
    /// Runs the cases of a Lua test file, each in protected mode, and fails with every failing case's message; the
    /// Lua stack must be as it was afterwards. The file gets the helpers of support.lua and returns a table of name → function.
    /// </summary>
    public static void RunCases(this ScriptVM vm, string file)
    {
        int before = lua_gettop(vm.State);
        using var support = Load(vm, "support.lua").Call().AsTable;
        using var cases = Load(vm, file).Call(support).AsTable;
        Assert.NotNull(cases);
        using var runner = vm.Compile("""
            local cases = ...
            local names, failures = {}, {}
            for name in pairs(cases) do names[#names + 1] = name end
            table.sort(names)
            for _, name in ipairs(names) do
              local ok, message = xpcall(cases[name], debug.traceback)
              if not ok then failures[#failures + 1] = name .. ": " .. tostring(message) end
            end
            return #names, table.concat(failures, "\n\n")
            """u8, "=runner");
        var results = runner.CallMulti(cases);
        Assert.True(results[0].AsNumber > 0, $"{file} has no cases");
        Assert.True(results[1].AsString == "", $"{file}:\n{results[1].AsString}");
        Assert.Equal(before, lua_gettop(vm.State));
    }

    private static ScriptFunction Load(ScriptVM vm, string file)
        => vm.Compile(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Lua", file)), "@" + file);

    private static byte[]? ReadBaseScript(string path)
    {
        if (!path.StartsWith(BaseScripts.Folder, StringComparison.Ordinal))
            return null;
        string file = Path.Combine(AppContext.BaseDirectory, "BaseScripts", path[BaseScripts.Folder.Length..] + ".bytes");
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }
}
