using Scripting.Tests.Support;

namespace Scripting.Tests.Binding;

/// <summary>Members called through their direct entries answer as their stack bindings do, results and errors alike.</summary>
public sealed class DirectCallTest : IDisposable
{
    private readonly ScriptVM _direct = TestVM.Start();
    private readonly ScriptVM _stack = TestVM.Start(options: new ScriptVMOptions { DirectCalls = false });

    public void Dispose()
    {
        _direct.Dispose();
        _stack.Dispose();
    }

    // Each chunk runs in a loop long enough for LuaJIT to compile it, so the compiled FFI call is what answers.
    private static string Answer(ScriptVM vm, string chunk) => vm.Eval($$"""
        local last
        for i = 1, 300 do
          local ok, a, b = pcall(function() return {{chunk}} end)
          last = tostring(ok) .. " " .. tostring(a) .. " " .. tostring(b)
        end
        return last
        """).AsString!;

    [Theory]
    [InlineData("Direct.Add(1, 2.5)", "true 3.5 nil")]
    [InlineData("Direct.Add(1)", "Direct.Add: no overload takes (number)")]
    [InlineData("Direct.Add('1', 2)", "Direct.Add: no overload takes (string, number)")]
    [InlineData("Direct.Add(1, 2, 3)", null)]
    [InlineData("Direct.Narrow(2.7), Direct.Narrow(-2.7)", "true 2 -2")]
    [InlineData("Direct.Narrow(3e9)", "expects a number in the range of int (got 3000000000)")]
    [InlineData("Direct.Narrow(-2147483648.5)", null)]
    [InlineData("Direct.Narrow(0/0)", "expects a number in the range of int")]
    [InlineData("Direct.Not(true), Direct.Not(false)", "true false true")]
    [InlineData("Direct.Not(nil)", null)]
    [InlineData("Direct.Half(3), Direct.Half(1e300)", "true 1.5 inf")]
    [InlineData("Direct.Wide(4294967295, 255)", "true 1095216660225 nil")]
    [InlineData("Direct.Wide(-1, 2)", "expects a number in the range of uint")]
    [InlineData("Direct.Fail(7)", "Direct.Fail: code 7 (InvalidOperationException)")]
    [InlineData("select('#', Direct.Tick())", "true 0 nil")]
    [InlineData("Direct.Clock", "true 1.5 nil")]
    [InlineData("Direct.Broken", "Direct.Broken: broken (InvalidOperationException)")]
    [InlineData("DirectItem.New().Weight", "true 2.5 nil")]
    [InlineData("DirectBox.New().Weight", "true 2.5 nil")]
    [InlineData("DirectItem.New().Heavy", "DirectItem.Heavy: light (InvalidOperationException)")]
    [InlineData("(function() local o = DirectItem.New() o.IsAlive = false return o.Weight end)()", "DirectItem.Weight: the object has been destroyed")]
    [InlineData("(function() local o = DirectItem.New() o.Weight = 11 return o.Heavy end)()", "true true nil")]
    public void ADirectCallAnswersAsTheStackBindingDoes(string chunk, string? expected)
    {
        string direct = Answer(_direct, chunk);
        Assert.Equal(Answer(_stack, chunk), direct);
        if (expected is not null)
            Assert.Contains(expected, direct);
    }

    [Fact]
    public void AFailedDirectCallPointsAtTheScriptLineAndTheNextCallSucceeds()
    {
        var e = Assert.Throws<ScriptException>(() => _direct.RunString("local x = 1\nDirect.Fail(2)", "@game/level.lua"));
        Assert.StartsWith("game/level.lua:2: Direct.Fail: code 2", e.ScriptMessage);
        Assert.Equal(5, _direct.Eval("return Direct.Add(2, 3)").AsNumber);
    }

    [Fact]
    public void ScriptsGetTheDirectEntriesButNotTheFfi()
    {
        Assert.Equal("nil nil false", _direct.Eval("return tostring(ffi) .. ' ' .. tostring(package.loaded.ffi) .. ' ' .. tostring((pcall(require, 'ffi')))").AsString);
        using var open = TestVM.Start(options: new ScriptVMOptions { UnsafeLibraries = true });
        Assert.Equal("=Direct.Add", open.Eval("return debug.getinfo(Direct.Add, 'S').source").AsString);
        using var stackOnly = TestVM.Start(options: new ScriptVMOptions { UnsafeLibraries = true, DirectCalls = false });
        Assert.NotEqual("=Direct.Add", stackOnly.Eval("return debug.getinfo(Direct.Add, 'S').source").AsString);
    }
}
