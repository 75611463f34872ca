/*
 * Compares two VMs that differ in the DirectCalls option. Answer runs an expression 300 times
 * under pcall in one VM and returns the last outcome as text; the main theory demands the same
 * text from both VMs and, where a row gives one, a known fragment. The remaining tests use the
 * direct VM to check error positions, what scripts are kept from reaching, and which kind of
 * function a script is handed.
 */
using Scripting.Tests.Support;

namespace Scripting.Tests.Binding;

/// <summary>Members called through their direct entries answer as their stack bindings do, results and errors alike.</summary>
public sealed class DirectCallTest : IDisposable
{
    /// <summary>
    /// Direct calls are on by default, so no option is needed here.
    /// </summary>
    private readonly ScriptVM _direct = TestVM.Start();
    /// <summary>
    /// The reference for the comparison: the same bindings with direct calls turned off.
    /// </summary>
    private readonly ScriptVM _stack = TestVM.Start(options: new ScriptVMOptions { DirectCalls = false });

    public void Dispose()
    {
        _direct.Dispose();
        _stack.Dispose();
    }

    // Each chunk runs in a loop long enough for LuaJIT to compile it, so the compiled FFI call is what answers.
    // Addresses in messages ("table: 0x...") differ between the two VMs, so they are left out.
    private static string Answer(ScriptVM vm, string chunk) => System.Text.RegularExpressions.Regex.Replace(vm.Eval($$"""
        local last
        for i = 1, 300 do
          local ok, a, b = pcall(function() return {{chunk}} end)
          last = tostring(ok) .. " " .. tostring(a) .. " " .. tostring(b)
        end
        return last
        """).AsString!, "0x[0-9a-f]+", "0x");

    /// <summary>
    /// A chunk must be an expression because Answer puts return before it; statements are wrapped
    /// in a function called on the spot. Numbers for int drop their fraction (2.7 gives 2, -2.7
    /// gives -2), and 3e9 is refused as out of range. Wide(4294967295, 255) gives 1095216660225,
    /// more than 32 bits hold. Plain tables pass as vectors and extra fields are ignored, so the y
    /// of Mid is (2 + 1) / 2 = 1.5, but fields reached only through __index do not count. Shift
    /// adds the vector times the count: (1, 2, 3) + 2 * (1, 1, 1) = (3, 4, 5).
    /// </summary>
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
    [InlineData("(function() local o = DirectItem.New() o.Weight = 'x' end)()", "DirectItem.Weight: parameter 'value' expects number")]
    [InlineData("(function() local o = DirectItem.New() o.IsAlive = false o.Weight = 1 end)()", "DirectItem.Weight: the object has been destroyed")]
    [InlineData("Direct.Mid(Vector3.New(1, 2, 3), Vector3.New(3, 4, 5))", "true (2, 3, 4) nil")]
    [InlineData("getmetatable(Direct.Mid(Vector3.New(), Vector3.New())) == Vector3", "true true nil")]
    [InlineData("Direct.Mid({ x = 1, y = 2, z = 3 }, { x = 1, y = 1, z = 1, w = 9 }).y", "true 1.5 nil")]
    [InlineData("Direct.Mid({ x = '1', y = 2, z = 3 }, Vector3.New())", null)]
    [InlineData("Direct.Mid({ x = 1, y = 2 }, Vector3.New())", "Direct.Mid: parameter 'a' expects a Vector3 table {x, y, z} (got table")]
    [InlineData("Direct.Mid(setmetatable({}, { __index = Vector3.New(1, 1, 1) }), Vector3.New())", "parameter 'a' expects a Vector3 table")]
    [InlineData("Direct.Mid(Vector3.New(), 2)", "Direct.Mid: no overload takes (table, number)")]
    [InlineData("Direct.Mid(Vector3.New(), nil)", null)]
    [InlineData("Direct.Turn(Vector2.New(0, 0))", "true (0, 0, 0, 1) nil")]
    [InlineData("getmetatable(Direct.Turn(Vector2.New(1, 0))) == Quaternion", "true true nil")]
    [InlineData("Direct.Spread", "true (1, 2, 3, 4) nil")]
    [InlineData("(function() Direct.Spread = Vector4.New(4, 3, 2, 1) local v = Direct.Spread Direct.Spread = Vector4.New(1, 2, 3, 4) return v end)()", "true (4, 3, 2, 1) nil")]
    [InlineData("(function() Direct.Spread = 5 end)()", "Direct.Spread: parameter 'value' expects a Vector4 table {x, y, z, w}")]
    [InlineData("DirectItem.New().Spot", "true (1, 2, 3) nil")]
    [InlineData("(function() local o = DirectItem.New() o.Spot = Vector3.New(4, 5, 6) return o.Spot end)()", "true (4, 5, 6) nil")]
    [InlineData("(function() local o = DirectItem.New() o.Facing = Quaternion.New(0, 0, 0, 2) return o.Facing end)()", "true (0, 0, 0, 2) nil")]
    [InlineData("(function() local o = DirectItem.New() o.Spot = 'x' end)()", "DirectItem.Spot: parameter 'value' expects a Vector3 table {x, y, z}")]
    [InlineData("(function() local o = DirectItem.New() o.IsAlive = false return o.Spot end)()", "DirectItem.Spot: the object has been destroyed")]
    [InlineData("(function() local o = DirectItem.New() o.IsAlive = false o.Spot = Vector3.New() end)()", "DirectItem.Spot: the object has been destroyed")]
    [InlineData("DirectItem.New():Shift(Vector3.New(1, 1, 1), 2)", "true (3, 4, 5) nil")]
    [InlineData("DirectItem.New():Shift(Vector3.New(1, 1, 1), 2.9)", "true (3, 4, 5) nil")]
    [InlineData("DirectItem.New():Shift(Vector3.New(1, 1, 1), 3e9)", "expects a number in the range of int")]
    [InlineData("DirectItem.New():Shift(Vector3.New(1, 1, 1))", null)]
    [InlineData("DirectItem.New():Shift(Vector3.New(1, 1, 1), 2, 3)", null)]
    [InlineData("DirectItem.Shift(Vector3.New(1, 1, 1), 2)", "DirectItem.Shift: needs a DirectItem as its first argument (got table")]
    [InlineData("DirectItem.Shift({}, Vector3.New(1, 1, 1), 2)", "DirectItem.Shift: needs a DirectItem as its first argument")]
    [InlineData("DirectItem.Shift(newproxy(true), Vector3.New(1, 1, 1), 2)", "DirectItem.Shift: needs a DirectItem as its first argument (got userdata")]
    [InlineData("DirectItem.Shift(DirectBox.New(), Vector3.New(1, 1, 1), 1)", "true (2, 3, 4) nil")]
    [InlineData("(function() local o = DirectItem.New() o.IsAlive = false return o:Shift(Vector3.New(), 1) end)()", "DirectItem.Shift: the object has been destroyed")]
    [InlineData("(function() local o = DirectItem.New() o:Drop(0.5) return o.Weight end)()", "true 2 nil")]
    [InlineData("DirectItem.New():Drop(-1)", "DirectItem.Drop: a drop cannot be negative")]
    [InlineData("DirectBox.New().Spot", "true (1, 2, 3) nil")]
    public void ADirectCallAnswersAsTheStackBindingDoes(string chunk, string? expected)
    {
        // The text holds the pcall flag and the first two results, so Add(1, 2.5) reads "true 3.5
        // nil" and a failure reads "false", the message and "nil".
        string direct = Answer(_direct, chunk);
        // The stack VM supplies the expected value, so a change in the wording of an error must
        // show up in both kinds of binding.
        Assert.Equal(Answer(_stack, chunk), direct);
        // A row with null asks only that both VMs agree. The others pin part of the text as well,
        // which catches a mistake that both bindings share.
        if (expected is not null)
            Assert.Contains(expected, direct);
    }

    [Fact]
    public void AFailedDirectCallPointsAtTheScriptLineAndTheNextCallSucceeds()
    {
        var e = Assert.Throws<ScriptException>(() => _direct.RunString("local x = 1\nDirect.Fail(2)", "@game/level.lua"));
        Assert.StartsWith("game/level.lua:2: Direct.Fail: code 2", e.ScriptMessage);
        // Uses the same VM again: an error thrown out of a direct call must leave it able to make
        // the next one.
        Assert.Equal(5, _direct.Eval("return Direct.Add(2, 3)").AsNumber);
    }

    // What a script might try to reach an entry or hand one a forged object: each must fail with the message shown.
    [Theory]
    [InlineData("return require('ffi')", "module 'ffi' not found")]
    [InlineData("return debug.getupvalue(Direct.Mid, 1)", "attempt to call field 'getupvalue' (a nil value)")]
    [InlineData("return debug.getregistry()", "attempt to call field 'getregistry' (a nil value)")]
    [InlineData("return require('jit.util').funcuvname(Direct.Mid, 0)", "module 'jit.util' not found")]
    [InlineData("return assert(load(string.dump(function() end)))", "attempt to load chunk with wrong mode")]
    [InlineData("getmetatable(newproxy(true)).__metatable = DirectItem", "a proxy's __metatable cannot be set")]
    [InlineData("return DirectItem.Shift(setmetatable({}, { __metatable = DirectItem }), Vector3.New(), 1)", "DirectItem.Shift: needs a DirectItem as its first argument (got table")]
    [InlineData("return DirectItem.Shift(Direct, Vector3.New(), 1)", "DirectItem.Shift: needs a DirectItem as its first argument (got table")]
    public void AScriptReachesNoEntryAndForgesNoObject(string chunk, string message)
    {
        // Unlike in the theory above, a chunk here is a whole statement with its own return. The
        // first failure is thrown again with level 0, which adds no second position, and ends the
        // loop. If all 300 rounds succeed, nothing is thrown and Assert.Throws fails, so an
        // attempt that gets through does not go unnoticed.
        var e = Assert.Throws<ScriptException>(() => _direct.RunString(
            $"for i = 1, 300 do local ok, e = pcall(function() {chunk} end) if not ok then error(e, 0) end end"));
        // Messages about a wrong argument go on with an address that changes from run to run, so
        // the rows stop at "(got table".
        Assert.Contains(message, e.ScriptMessage);
    }

    /// <summary>
    /// Checks two sides of one rule: the FFI stays out of a script's reach under the default
    /// options, while the functions it calls are still the direct ones.
    /// </summary>
    [Fact]
    public void ScriptsGetTheDirectEntriesButNotTheFfi()
    {
        // Covers the global, the table of loaded modules and require. The extra parentheses around
        // pcall cut its results to the first, so the error message does not become a second
        // argument of tostring.
        Assert.Equal("nil nil false", _direct.Eval("return tostring(ffi) .. ' ' .. tostring(package.loaded.ffi) .. ' ' .. tostring((pcall(require, 'ffi')))").AsString);
        // The debug functions needed to inspect a binding are there only with UnsafeLibraries, so
        // this check needs a VM of its own.
        using var open = TestVM.Start(options: new ScriptVMOptions { UnsafeLibraries = true });
        // Lua shows a source that starts with = as it stands, so a direct function can be told by
        // its chunk name, which is the member's name.
        Assert.Equal("=Direct.Add", open.Eval("return debug.getinfo(Direct.Add, 'S').source").AsString);
        using var stackOnly = TestVM.Start(options: new ScriptVMOptions { UnsafeLibraries = true, DirectCalls = false });
        // The counterpart: without direct calls the same member must not carry that source.
        // Otherwise the name would prove nothing about which path is in use.
        Assert.NotEqual("=Direct.Add", stackOnly.Eval("return debug.getinfo(Direct.Add, 'S').source").AsString);
    }
}
