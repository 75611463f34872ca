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

    private static byte[]? ReadBaseScript(string path)
    {
        if (!path.StartsWith(BaseScripts.Folder, StringComparison.Ordinal))
            return null;
        string file = Path.Combine(AppContext.BaseDirectory, "BaseScripts", path[BaseScripts.Folder.Length..] + ".bytes");
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }
}
