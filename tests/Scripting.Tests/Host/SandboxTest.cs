/*
 * Pins what a script can reach in a VM. The same table of Lua probes runs twice: in a default VM
 * each must return false, and with UnsafeLibraries on each must return true, save the rows that
 * the second test skips. The second run also shows that a probe detects what it names, so a false
 * in the first is not just a mistyped probe. The other tests cover what default scripts can still
 * do and how their text reaches the Output callback. No VM is shared between tests.
 */
using Scripting.Tests.Support;

namespace Scripting.Tests.Host;

/// <summary>What content scripts can reach: no native code, files or processes; output through the host; the full set on request.</summary>
public sealed class SandboxTest
{
    // Each probe returns true when the script reached what it names.
    public static TheoryData<string, string> Unsafe => new()
    {
        { "io.popen", "return io.popen ~= nil" },
        { "io.open", "return io.open ~= nil" },
        { "io.lines", "return io.lines ~= nil" },
        { "os.execute", "return os.execute ~= nil" },
        { "os.remove", "return os.remove ~= nil" },
        { "os.getenv", "return os.getenv ~= nil" },
        { "os.exit", "return os.exit ~= nil" },
        { "package.loadlib", "return package.loadlib ~= nil" },
        { "C searchers", "return #package.loaders > 2" },
        { "ffi by require", "return (pcall(require, 'ffi'))" },
        { "ffi in the module tables", "return package.loaded.ffi ~= nil or package.preload.ffi ~= nil" },
        { "jit.util", "return (pcall(require, 'jit.util'))" },
        { "debug.getregistry", "return debug.getregistry ~= nil" },
        { "debug.setmetatable", "return debug.setmetatable ~= nil" },
        { "debug.getinfo", "return debug.getinfo ~= nil" },
        { "io through package.loaded", "return package.loaded.io.open ~= nil or package.loaded.os.execute ~= nil" },
        { "bytecode through load", "return load(string.dump(function() return 1 end)) ~= nil" },
        { "bytecode through loadstring", "return loadstring(string.dump(function() return 1 end)) ~= nil" },
        { "loadfile from a path", "return loadfile('/etc/passwd') ~= nil" },
        { "loadfile out of the root", "return loadfile('../../secret') ~= nil" },
        { "a bound object's metatable", "return type(getmetatable(Counter.New(0))) == 'table' and getmetatable(Counter.New(0)) ~= Counter" },
    };

    [Theory]
    [MemberData(nameof(Unsafe))]
    public void ContentScriptsCannotReach(string what, string probe)
    {
        // A probe that raises fails the test with a ScriptException instead of counting as out of
        // reach, so probes compare with nil or wrap require in pcall.
        using var vm = TestVM.Start();
        Assert.False(vm.Eval(probe).AsBoolean, what);
    }

    [Theory]
    [MemberData(nameof(Unsafe))]
    public void TheDevelopmentSwitchGivesTheFullSetBackWithOneWarning(string what, string probe)
    {
        // require and file loading keep to the reader, and bound metatables stay hidden, even then.
        if (what.StartsWith("loadfile", StringComparison.Ordinal) || what.StartsWith("a bound", StringComparison.Ordinal) || what == "C searchers")
            return;
        var warnings = new List<string>();
        using var vm = TestVM.Start(options: new ScriptVMOptions { UnsafeLibraries = true, Warning = warnings.Add });
        Assert.True(vm.Eval(probe).AsBoolean, what);
        Assert.Contains(warnings, w => w.Contains("unsafe libraries are on", StringComparison.Ordinal));
    }

    [Fact]
    public void WhatStaysWorks()
    {
        // The part script returns 'part' only if its first argument is nil, so the result also
        // shows that dofile and loadfile pass it none.
        var scripts = new TestScripts().Add("lib/part", "return ... == nil and 'part' or 'args'")
            .Add("lib/compiled", Compile("return 'from bytecode'"));
        using var vm = TestVM.Start(scripts);
        // A ".lua" ending and a backslash both lead to "lib/part". Bytecode runs when it comes
        // from the reader, although load and loadstring refuse it in the probes.
        Assert.Equal("part|part|from bytecode|function|true|number|string|2",
            vm.Eval("""
                local clock, date = os.clock(), os.date("!%Y", 0)
                return table.concat({ dofile("lib/part.lua"), loadfile("lib\\part")(), dofile("lib/compiled"),
                  type(debug.traceback), tostring(os.difftime(os.time(), 0) > 0), type(clock), type(date),
                  load("return 1 + 1")() }, "|")
                """).AsString);
        Assert.Contains("no script 'nothere.lua'", Assert.Throws<ScriptException>(() => vm.RunString("dofile('nothere')")).Message);
    }

    [Fact]
    public void PrintAndWriteGoToTheOutputLineByLine()
    {
        var lines = new List<string>();
        using var vm = TestVM.Start(options: new ScriptVMOptions { Output = lines.Add });
        vm.RunString("""
            print("a", 1, nil, true)
            io.write("b", 2):write("c\nd")
            io.write("e\n\nf")
            print("g")
            io.write("h")
            """);
        // A line is handed over once its newline arrives: "d" waits for "e", the double newline
        // gives the empty entry, and print completes "f" to "fg". The "h" has no newline, so it is
        // missing until FlushOutput.
        Assert.Equal(["a\t1\tnil\ttrue", "b2c", "de", "", "fg"], lines);
        vm.FlushOutput();
        Assert.Equal("h", lines[^1]);
        Assert.Contains("bad argument #2 to 'write' (string expected, got table)",
            Assert.Throws<ScriptException>(() => vm.RunString("io.write('x', {})")).Message);
    }

    static byte[] Compile(string source)
    {
        // The source is pasted between [[ and ]], so it must not contain "]]". The bytecode is
        // read off the Lua stack as raw bytes, because it is not text, and before the using
        // disposes the VM.
        using var vm = TestVM.Start(options: new ScriptVMOptions { UnsafeLibraries = true, Warning = _ => { } });
        vm.RunString($"compiled = string.dump(loadstring([[{source}]]))");
        Scripting.Native.LuaNative.RawGetGlobal(vm.State, "compiled");
        return Scripting.Native.LuaNative.ToBytes(vm.State, -1)!;
    }
}
