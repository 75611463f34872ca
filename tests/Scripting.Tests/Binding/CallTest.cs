/*
 * Runs Lua chunks against bound fixture classes and compares what comes back with the C# behaviour
 * expected. Most checks are rows of one theory, from chunk to result text; the facts cover class
 * tables extended by scripts, event handlers and objects shared with C#. The derived class at the
 * end inherits these cases and runs them with error trampolines turned off, so a case added here
 * runs in both modes.
 */
using Scripting.Tests.Support;

namespace Scripting.Tests.Binding;

/// <summary>Bound members called from Lua: overloads, optional and params arguments, ref and out, properties, inheritance.</summary>
public class CallTest : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so globals and class table changes made by one
    /// chunk do not reach the next.
    /// </summary>
    private readonly ScriptVM _vm;

    /// <summary>
    /// xUnit needs one public constructor it can call without arguments; the choice of mode stays
    /// in the protected one.
    /// </summary>
    public CallTest() : this(trampolines: true) { }

    /// <summary>The same cases with bound functions behind error trampolines or behind their Lua wrappers.</summary>
    protected CallTest(bool trampolines) => _vm = TestVM.Start(options: new ScriptVMOptions { ErrorTrampolines = trampolines });

    public void Dispose()
    {
        _vm.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Lua has one number type here, so the value picks the overload. Pick takes int down to
    /// -2147483648, moves to long at 3e9, which is above 2147483647, and to double at 2^63, one
    /// past the largest long, or at infinity. A ref or out value comes back after the return value:
    /// Twice(5) gives 11, then 10. A member that is not bound, such as Secret, reads as nil.
    /// </summary>
    [Theory]
    [InlineData("return Calc.Add(2, 3.5)", "5.5")]
    [InlineData("return Calc.Pick(1)", "int")]
    [InlineData("return Calc.Pick(1.5)", "double")]
    [InlineData("return Calc.Pick(-2147483648)", "int")]
    [InlineData("return Calc.Pick(3e9)", "long")]
    [InlineData("return Calc.Pick(-2^53)", "long")]
    [InlineData("return Calc.Pick(2^63)", "double")]
    [InlineData("return Calc.Pick(1/0)", "double")]
    [InlineData("return Calc.Narrow(2.7)", "2")]
    [InlineData("return Calc.Narrow(-2.7)", "-2")]
    [InlineData("return Calc.Small(7)", "short 7")]
    [InlineData("return Calc.Small(1.5)", "float 1.5")]
    [InlineData("return Calc.Small(70000)", "float 70000")]
    [InlineData("return Calc.Small(0.1)", "short 0")]
    [InlineData("return Calc.Kind(Counter.New())", "Counter")]
    [InlineData("return Calc.Kind(StepCounter.New())", "StepCounter")]
    [InlineData("return Calc.Pick('x')", "string")]
    [InlineData("return Calc.Pick(false)", "bool")]
    [InlineData("return Calc.Sum()", "0")]
    [InlineData("return Calc.Sum(1, 2, 3, 4)", "10")]
    [InlineData("return Calc.Join('a')", "aBC")]
    [InlineData("return Calc.Join('a', 'x')", "axC")]
    [InlineData("return Calc.Join('a', 'x', 'y')", "axy")]
    [InlineData("local r, v = Calc.Twice(5) return r .. ',' .. v", "11,10")]
    [InlineData("local w, f = Calc.Split(2.25) return w .. ',' .. f", "2,0.25")]
    [InlineData("return Calc.Length('h\\0llo')", "5")]
    [InlineData("Calc.Scale = 4 return Calc.Scale", "4")]
    [InlineData("return Calc.Version", "1.0")]
    [InlineData("return Counter.New(3):Add(2)", "5")]
    [InlineData("return Counter(7).Value", "7")]
    [InlineData("local c = Counter.New() c.Value = 9 c.Label = 'x' return c.Value .. c.Label", "9x")]
    [InlineData("local s = StepCounter.New() s.Step = 3 s:Add() return s:Add(10)", "13")]
    [InlineData("local s = StepCounter.New() return s:Self() == s", "true")]
    [InlineData("return Counter.New(2):Apply(function(x) return x * 10 end)", "20")]
    [InlineData("return Counter.New().Secret", "nil")]
    public void ScriptCallsReachTheMember(string chunk, string expected)
        => Assert.Equal(expected, _vm.Eval(chunk).ToString());

    [Fact]
    public void ScriptsCanExtendAClassTable()
    {
        // The method is added to the Counter table yet is also called on a StepCounter: 21 * 2
        // from the derived object plus 1 * 2 from the base one gives 44.
        var result = _vm.Eval("""
            function Counter:Doubled() return self.Value * 2 end
            local s = StepCounter.New()
            s.Value = 21
            return Counter.Doubled(s) + Counter.New(1):Doubled()
            """);
        Assert.Equal(44, result.AsNumber);
    }

    [Fact]
    public void EventsAddAndRemoveTheSameHandler()
    {
        // The handler receives the running value, so adding 1 and 2 records 1 and 3. Removal works
        // only if passing f again leads to the handler that was added; otherwise the last Add
        // would record 6 as well.
        var result = _vm.Eval("""
            local c = Counter.New()
            local seen = {}
            local function f(v) seen[#seen + 1] = v end
            c:add_Changed(f)
            c:Add(1)
            c:Add(2)
            c:remove_Changed(f)
            c:Add(3)
            return table.concat(seen, ",")
            """);
        Assert.Equal("1,3", result.AsString);
    }

    [Fact]
    public void CSharpSeesWhatTheScriptChanged()
    {
        var counter = new Fixtures.Counter(1);
        // The script gets this very object and not a copy, which is why the C# side can read 1 + 4
        // = 5 and the new label afterwards.
        _vm.SetGlobal("c", ScriptValue.FromObject(counter));
        _vm.RunString("c:Add(4) c.Label = 'seen'");
        Assert.Equal((5, "seen"), (counter.Value, counter.Label));
    }
}

/// <summary>The cases of <see cref="CallTest"/> where bound functions keep their Lua error wrappers.</summary>
public sealed class CallTestWithWrappers() : CallTest(trampolines: false);
