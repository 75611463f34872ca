/*
 * Drives a VM through its whole life as a host would, and checks what each stage allows and
 * reports. Prepare comes first, bindings are registered between BeginPreload and EndPreload, and
 * the script reader must be set before Initialize; after that scripts run until Shutdown. Other
 * tests cover file names, registration on a running VM, bytecode and the memory limit. Scripts
 * come from an in-memory TestScripts that also records the requests it gets.
 */
using Scripting.Binding;
using Scripting.Tests.Fixtures;
using Scripting.Tests.Support;

namespace Scripting.Tests.Host;

/// <summary>The host operations in the order a host uses them: prepare, preload, raw registration, reader, initialize, run, call, shut down.</summary>
public sealed class HostOperationTest
{
    [Fact]
    public void TheHostSequenceRunsMainAndItsEntryPoint()
    {
        var scripts = new TestScripts()
            .Add("main", "require('lib.util') function client_main() started = util.twice(Calc.Add(1, 2)) .. BitLike.Multiply(2, 3) end")
            .Add("lib/util", "util = { twice = function(x) return x * 2 end }");
        var warnings = new List<string>();
        using var vm = ScriptVM.Prepare(new ScriptVMOptions { Warning = warnings.Add });
        vm.BeginPreload();
        Generated.ScriptBindings.Register(vm);
        vm.EndPreload();
        vm.RegisterModule("BitLike", [new ScriptNativeFunction("Multiply", NativeFunctions.Multiply)]);
        vm.ScriptReader = scripts.Read;
        vm.Initialize();
        vm.RunFile("main");
        vm.CallGlobal("client_main");
        // Calc.Add gives 3 and twice makes it 6, Multiply gives another 6, and the .. operator
        // joins them as text into "66".
        Assert.Equal("66", vm.GetGlobal("started").AsString);
        // Initialize loads the base scripts through the reader, so they precede main. The util
        // module follows main, because main requires it while running, and its dotted name arrives
        // with a slash.
        Assert.Equal(["Base/Vector2", "Base/Vector3", "Base/Vector4", "Base/Quaternion", "Base/Color", "Base/Rect", "main", "lib/util"], scripts.Requests);
        Assert.True(vm.JitEnabled);
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("main.lua")]
    [InlineData("sub\\main.lua")]
    public void FilesRunByNameWithOrWithoutTheExtension(string name)
    {
        var scripts = new TestScripts().Add("main", "ran = 'top'").Add("sub/main", "ran = 'sub'");
        using var vm = TestVM.Start(scripts);
        vm.RunFile(name);
        // The reader knows the names without an extension and with forward slashes, so
        // "sub\main.lua" has to arrive as "sub/main".
        Assert.Equal(name.StartsWith("sub", StringComparison.Ordinal) ? "sub" : "top", vm.GetGlobal("ran").AsString);
    }

    [Fact]
    public void MissingScriptsAndFunctionsAreReported()
    {
        using var vm = TestVM.Start();
        // Both messages name the file with its extension, and require also turns the dot of
        // 'missing.mod' into a slash.
        Assert.Contains("the script reader has no file 'nothere.lua'", Assert.Throws<ScriptException>(() => vm.RunFile("nothere")).Message);
        Assert.Contains("no script 'missing/mod.lua' in the script reader", Assert.Throws<ScriptException>(() => vm.RunString("require('missing.mod')")).Message);
        Assert.Contains("the global function 'client_main' is not defined", Assert.Throws<ScriptException>(() => vm.CallGlobal("client_main")).Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RegistrationExtendsExistingModulesAndClasses(bool trampolines)
    {
        using var vm = TestVM.Start(options: new ScriptVMOptions { ErrorTrampolines = trampolines });
        // The module exists before RegisterModule, so keep shows whether registration adds to the
        // table or replaces it.
        vm.RunString("BitLike = { keep = 1 }");
        vm.RegisterModule("BitLike", [new ScriptNativeFunction("Multiply", NativeFunctions.Multiply), new ScriptNativeFunction("Checked", NativeFunctions.Checked, ReportsErrors: true)]);
        // SAFETY: Scale is the address of an [UnmanagedCallersOnly] static with the lua_CFunction signature.
        unsafe
        {
            vm.Classes.AddFunction("Counter", "Scale", NativeFunctions.Scale, 1);
        }
        // Multiply(1) has too few arguments and returns nil with a message, while Checked('x')
        // raises. Its result passes through a local so that it is not a tail call, which would
        // drop the Lua frame whose position "test:2:" the error carries.
        var result = vm.Eval("""
            local n, message = BitLike.Multiply(1)
            local ok, e = pcall(function() local r = BitLike.Checked('x') return r end)
            return table.concat({ BitLike.keep, BitLike.Multiply(6, 7), tostring(n), message, BitLike.Checked(2), e,
              Counter.New():Scale(3), StepCounter.New():Scale(4) }, '|')
            """);
        // The last entry shows that a function added to Counter after the preload also reaches its
        // subclass StepCounter.
        Assert.Equal("1|42|nil|lua_Multiply:参数数量错误|checked:2|test:2: invalid arguments to method: Checked|scaled3|scaled4", result.AsString);
    }

    [Fact]
    public void TheStagesAreKeptInOrder()
    {
        using var vm = ScriptVM.Prepare();
        // Each refused call must leave the VM usable, since the same one goes on through the later
        // stages.
        Assert.Throws<InvalidOperationException>(() => vm.Classes.DefineClass("Early", typeof(object), null));
        vm.BeginPreload();
        Assert.Throws<InvalidOperationException>(() => vm.Initialize());
        vm.EndPreload();
        // The preload has ended, but Initialize still refuses because no script reader is set.
        Assert.Throws<InvalidOperationException>(() => vm.Initialize());
        vm.ScriptReader = new TestScripts().Read;
        vm.Initialize();
        Assert.Throws<InvalidOperationException>(() => vm.BeginPreload());
        vm.Shutdown();
        // A second Shutdown does nothing, which the Dispose at the end of the test relies on too.
        vm.Shutdown();
        Assert.Throws<ObjectDisposedException>(() => vm.RunString("return 1"));
    }

    [Fact]
    public void BytecodeChunksLoadLikeSource()
    {
        using var vm = TestVM.Start();
        vm.RunString("bytecode = string.dump(function() return 'from bytecode' end)");
        global::Scripting.Native.LuaNative.RawGetGlobal(vm.State, "bytecode");
        var bytecode = global::Scripting.Native.LuaNative.ToBytes(vm.State, -1)!;
        // Removes the value that RawGetGlobal pushed, so the stack is left as it was.
        global::Scripting.Native.LuaNative.lua_pop(vm.State, 1);
        // Precompiled Lua chunks begin with the escape byte 0x1b, which is how a loader tells them
        // from source text.
        Assert.Equal(0x1b, bytecode[0]);
        var scripts = new TestScripts().Add("compiled", bytecode);
        // A second VM loads the dump, so the result cannot come from the function still living in
        // the first.
        using var vm2 = TestVM.Start(scripts);
        vm2.RunString("result = require('compiled')");
        Assert.Equal("from bytecode", vm2.GetGlobal("result").AsString);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OutOfMemoryIsReportedNotFatal(bool trampolines)
    {
        using var vm = TestVM.Start(options: new ScriptVMOptions { MemoryLimit = 4 * 1024 * 1024, ErrorTrampolines = trampolines });
        // Ten million small tables go far beyond the 4 MiB limit; once the error unwinds, the
        // local t is garbage, so the next call has memory again.
        var e = Assert.Throws<ScriptException>(() => vm.RunString("local t = {} for i = 1, 1e7 do t[i] = {i} end"));
        Assert.Equal("not enough memory", e.ScriptMessage);
        Assert.Equal(3, vm.Eval("return Calc.Add(1, 2)").AsNumber);
        // Each joined string is over 100 bytes, so a million would need more than 100 MB. Here the
        // loop also calls into managed code, so memory can run out while a binding pushes its
        // result.
        var inCallback = Assert.Throws<ScriptException>(() => vm.RunString("local parts = {} for i = 1, 1e6 do parts[i] = Calc.Join(string.rep('x', 100), tostring(i)) end"));
        Assert.Contains("not enough memory", inCallback.ScriptMessage);
        Assert.Equal(3, vm.Eval("return Calc.Add(1, 2)").AsNumber);
        Assert.True(vm.MemoryInUse < 4 * 1024 * 1024);
    }
}
