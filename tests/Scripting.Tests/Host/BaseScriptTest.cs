/*
 * Checks the base scripts as files in the repository's content folder and then as code in a
 * running VM. The file test starts from the names the host lists and finds the folder through
 * RepositoryRoot. The behaviour test leaves its checks to a Lua script beside the test assembly,
 * which must return "ok".
 */
using Scripting.Tests.Support;

namespace Scripting.Tests.Host;

/// <summary>The base scripts: one canonical content under both script roots, and their value types' behaviour.</summary>
public sealed class BaseScriptTest
{
    [Fact]
    public void BothScriptRootsHoldTheSameBaseScripts()
    {
        string libraries = Path.Combine(RepositoryRoot(), "content", "Assets", "Libraries");
        var names = global::Scripting.Binding.BaseScripts.Names;
        foreach (var name in names)
        {
            var wide = File.ReadAllBytes(Path.Combine(libraries, "LuaScripts_64", "Base", name + ".bytes"));
            var narrow = File.ReadAllBytes(Path.Combine(libraries, "LuaScripts_32", "Base", name + ".bytes"));
            Assert.True(wide.AsSpan().SequenceEqual(narrow), $"{name}.bytes differs between the 32- and 64-bit script roots");
        }
        // The loop proves that each listed name has a file; this catches a file in the 64-bit
        // folder that the list lacks. Both sides are sorted because directory order is not
        // guaranteed.
        Assert.Equal(names.Order(), Directory.GetFiles(Path.Combine(libraries, "LuaScripts_64", "Base"), "*.bytes").Select(Path.GetFileNameWithoutExtension).Order());
    }

    [Fact]
    public void ValueTypesBehaveInLua()
    {
        using var vm = TestVM.Start(bindings: false);
        var source = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Lua", "base_scripts.lua"));
        using var checks = vm.Compile(source, "@base_scripts.lua");
        Assert.Equal("ok", checks.Call().AsString);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the build output until a folder holds the solution file; Parent is null at
        // the drive root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"no Game.slnx above {AppContext.BaseDirectory}");
    }
}
