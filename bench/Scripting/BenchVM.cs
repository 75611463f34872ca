using Scripting;
using Scripting.Binding;

namespace Bench.ScriptLayer;

/// <summary>A running VM with this assembly's bindings and the base scripts copied next to it.</summary>
internal static class BenchVM
{
    public static ScriptVM Start(ScriptVMOptions? options = null)
    {
        var vm = ScriptVM.Prepare(options);
        vm.BeginPreload();
        global::Bench.Generated.ScriptBindings.Register(vm);
        vm.EndPreload();
        vm.ScriptReader = ReadBaseScript;
        vm.Initialize();
        return vm;
    }

    /// <summary>
    /// Throws unless LuaJIT's compiler runs in <paramref name="vm"/>: a scripting figure taken on the interpreter
    /// measures something else, so none is printed.
    /// </summary>
    public static ScriptVM RequireJit(ScriptVM vm)
    {
        if (!vm.JitEnabled)
        {
            vm.Dispose();
            throw new InvalidOperationException("LuaJIT runs on its interpreter in this process (its machine code found no memory near the library), "
                + "so no scripting figure is printed: start Bench as the host starts, with LuaJIT preloaded");
        }
        return vm;
    }

    private static byte[]? ReadBaseScript(string path)
    {
        if (!path.StartsWith(BaseScripts.Folder, StringComparison.Ordinal))
            return null;
        string file = Path.Combine(AppContext.BaseDirectory, "BaseScripts", path[BaseScripts.Folder.Length..] + ".bytes");
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }
}
