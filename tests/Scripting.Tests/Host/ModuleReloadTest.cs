using Scripting.Tests.Support;

namespace Scripting.Tests.Host;

/// <summary>A changed module required again in the running VM: holders see new code, state is kept only on request, failures keep the old module.</summary>
public sealed class ModuleReloadTest
{
    // A counter module whose functions reach their table through the upvalue M, as most modules do.
    private const string CounterV1 = "local M = { count = 0, old = true } function M.tick() M.count = M.count + 1 return 'v1' end return M";
    private const string CounterV2 = "local M = { count = 0 } M.__index = M function M.tick() M.count = M.count + 10 return 'v2' end return M";

    [Theory]
    [InlineData("", 0)]
    [InlineData(" function M.__reload(old) return { count = old.count } end", 2)]
    public void HoldersSeeTheNewFunctionsAndStateIsKeptOnlyThroughTheHook(string hook, int keptCount)
    {
        var scripts = new TestScripts().Add("game/counter", CounterV1);
        using var vm = TestVM.Start(scripts);
        vm.RunString("held = require 'game.counter' held.tick() held.tick()");

        scripts.Add("game/counter", CounterV2.Replace(" return M", hook + " return M", StringComparison.Ordinal));
        vm.AssertBalanced(() => Assert.Equal(1, vm.ReloadModule("game/counter")));

        // The table taken before the reload is still the module, runs the new code, and that code writes to it.
        Assert.Equal("v2", vm.Eval("return held.tick()").AsString);
        Assert.Equal(keptCount + 10, vm.Eval("return held.count").AsNumber);
        Assert.True(vm.Eval("return require('game.counter') == held and held.old == nil and held.__index == held").AsBoolean);
    }

    [Theory]
    [InlineData("local M = {", "counter.bytes:1:")]
    [InlineData("local M = {} error('boom') return M", "counter.bytes:1: boom")]
    [InlineData("local M = {} function M.__reload(old) return 5 end return M", "returned a number")]
    public void AFailedReloadNamesTheFileAndKeepsTheOldModule(string changed, string expected)
    {
        var scripts = new TestScripts().Add("game/counter", CounterV1);
        using var vm = TestVM.Start(scripts);
        vm.ScriptName = path => path + ".bytes";
        vm.RunString("held = require 'game/counter' held.tick()");

        scripts.Add("game/counter", changed);
        vm.AssertBalanced(() => Assert.Contains(expected, Assert.Throws<ScriptException>(() => vm.ReloadModule("game/counter")).Message));
        Assert.Equal("v1", vm.Eval("return held.tick()").AsString);
        Assert.Equal(2, vm.Eval("return require('game/counter').count").AsNumber);
    }

    [Fact]
    public void OnlyRequiredScriptsReloadUnderEachNameTheyWereRequiredBy()
    {
        var scripts = new TestScripts().Add("lib/a", "return { v = 1 }").Add("lib/b", "return 'plain'");
        using var vm = TestVM.Start(scripts);
        vm.RunString("a1 = require 'lib.a' a2 = require 'lib/a' require 'lib/b'");
        scripts.Add("lib/a", "return { v = 2 }").Add("lib/b", "return 'changed'");

        Assert.Equal(0, vm.ReloadModule("never/required"));
        Assert.Equal(2, vm.ReloadModule("lib/a"));
        Assert.Equal(1, vm.ReloadModule("lib/b"));
        Assert.True(vm.Eval("return a1.v == 2 and a2.v == 2 and require('lib/b') == 'changed'").AsBoolean);
    }
}
