/*
 * Runs short misuse scripts against a live VM and checks the text, the position and the
 * after-effects of the errors they raise. xUnit builds a new instance for each test case, so each
 * case starts its own VM in the constructor and closes it in Dispose. Cases that need only the
 * message go through ErrorOf, which catches in Lua with pcall; those that need the traceback or
 * the exception type catch in C#. The derived class at the end inherits the tests and runs them
 * with trampolines off, so an expectation changed here must hold in both modes.
 */
using Scripting.Tests.Support;

namespace Scripting.Tests.Binding;

/// <summary>Misuse from scripts becomes a script error with a useful message; nothing crashes the process.</summary>
public class ErrorTest : IDisposable
{
    private readonly ScriptVM _vm;

    /// <summary>
    /// xUnit needs one public constructor without arguments it cannot supply, so the mode is chosen
    /// through the protected one.
    /// </summary>
    public ErrorTest() : this(trampolines: true) { }

    /// <summary>The same cases with bound functions behind error trampolines or behind their Lua wrappers.</summary>
    protected ErrorTest(bool trampolines) => _vm = TestVM.Start(options: new ScriptVMOptions { ErrorTrampolines = trampolines });

    public void Dispose()
    {
        _vm.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Pastes the chunk into a function under pcall, so it must be valid as a function body on one
    /// line; a trailing Lua comment would swallow the closing "end)". A chunk that raises nothing
    /// yields 'no error', which then shows up in the failed assertion.
    /// </summary>
    private string ErrorOf(string chunk)
    {
        var result = _vm.Eval($"local ok, e = pcall(function() {chunk} end) return ok and 'no error' or e");
        // An error value that is not a string has no AsString, so its printed form is compared
        // instead.
        return result.AsString ?? result.ToString();
    }

    /// <summary>
    /// Expectations are fragments, since the message also carries a position. 3e9 is above the int
    /// limit of 2147483647 and 1e9 + 0.5 above the short limit of 32767. For 0/0 the expected text
    /// stops before the value, so the printed form of NaN is left open.
    /// </summary>
    [Theory]
    [InlineData("Calc.Add(1)", "Calc.Add: no overload takes (number); overloads: Add(number a, number b) -> number")]
    [InlineData("Calc.Add('a', 2)", "Calc.Add: no overload takes (string, number)")]
    [InlineData("Calc.Pick({})", "Pick(string value) -> string")]
    [InlineData("Calc.Narrow(3e9)", "Calc.Narrow: parameter 'value' expects a number in the range of int (got 3000000000)")]
    [InlineData("Calc.Narrow(0/0)", "Calc.Narrow: parameter 'value' expects a number in the range of int (got ")]
    [InlineData("Calc.Small(1e9 + 0.5)", "Calc.Small: parameter 'value' expects a number in the range of short (got 1000000000.5)")]
    [InlineData("Calc.Length(nil)", "Calc.Length: parameter 'text' must not be nil")]
    [InlineData("Counter.Add(5)", "Counter.Add: needs a Counter as its first argument (got 5); call it with ':'")]
    [InlineData("Counter.New():Move({x = 1, y = 2})", "Counter.Move: parameter 'by' expects a Vector3 table {x, y, z} (got table")]
    [InlineData("Calc.Fail('boom')", "Calc.Fail: boom (InvalidOperationException)")]
    [InlineData("Counter.New().Nope = 1", "Counter has no field or property 'Nope'")]
    [InlineData("Calc.Version = '2'", "Calc.Version is read-only")]
    [InlineData("Counter.New().Value = 'x'", "Counter.Value: parameter 'value' expects number (got x)")]
    [InlineData("Counter.New():Apply(function() return 'x' end)", "returned a value that is not number (got x)")]
    public void MisuseIsAScriptErrorThatSaysWhat(string chunk, string expected)
        => Assert.Contains(expected, ErrorOf(chunk));

    [Fact]
    public void ErrorsPointAtTheScriptLine()
    {
        var e = Assert.Throws<ScriptException>(() => _vm.RunString("local x = 1\nCalc.Fail('here')", "@game/level.lua"));
        Assert.StartsWith("game/level.lua:2: Calc.Fail: here", e.ScriptMessage);
        Assert.Contains("stack traceback:", e.Traceback);
    }

    [Fact]
    public void AHundredThousandFailingCallsLeaveTheVMWhole()
    {
        // One collection runs the finalisers of dead userdata and the next frees their memory, so
        // the baseline needs both.
        _vm.RunString("collectgarbage() collectgarbage()");
        long luaBefore = _vm.MemoryInUse;
        int objectsBefore = _vm.Objects.Count;
        _vm.AssertBalanced(() =>
        {
            var result = _vm.Eval("""
                local failures = 0
                local c = Counter.New()
                for i = 1, 100000 do
                  local ok, e = pcall(Calc.Fail, 'again')
                  if not ok and e:find('again', 1, true) then failures = failures + 1 end
                  ok, e = pcall(function() c.Value = 'x' end)
                  if not ok and e:find('Counter.Value', 1, true) then failures = failures + 1 end
                end
                return failures
                """);
            // Two failures in each of 100000 rounds; a call that succeeded, or failed with another
            // message, would lower the count.
            Assert.Equal(200000, result.AsNumber);
        });
        Assert.Equal(3, _vm.Eval("return Calc.Add(1, 2)").AsNumber);
        // Neither the Lua heap nor the objects the VM holds keep anything of the failures.
        _vm.RunString("collectgarbage() collectgarbage()");
        // The heap may shrink by any amount but grow by at most 65536 bytes. Over 200000 failures,
        // a leak of a single byte each would already exceed that.
        Assert.InRange(_vm.MemoryInUse - luaBefore, long.MinValue, 64 * 1024);
        Assert.Equal(objectsBefore, _vm.Objects.Count);
    }

    /// <summary>
    /// The first Apply fails under pcall and is checked inside the script, which then carries on.
    /// The second nests one Apply in another with no pcall, so its error has to cross both before
    /// it reaches C#.
    /// </summary>
    [Fact]
    public void NestedErrorsUnwindThroughEachLayer()
    {
        // C# -> Lua -> C# (Apply) -> Lua callback that fails -> back out through every layer.
        var e = Assert.Throws<ScriptException>(() => _vm.RunString("""
            local c = Counter.New(1)
            local ok, inner = pcall(c.Apply, c, function() error('deep failure') end)
            assert(not ok and inner:find('deep failure', 1, true), inner)
            c:Apply(function(v)
              return Counter.New(v):Apply(function() error('deeper still') end)
            end)
            """, "@nested.lua"));
        Assert.Contains("deeper still", e.ScriptMessage);
        Assert.Contains("Counter.Apply", e.ScriptMessage);
        // 1 + 1 through a fresh Counter shows that bound calls still work after the unwinding.
        Assert.Equal(2, _vm.Eval("return Counter.New(1):Add(1)").AsNumber);
    }

    [Fact]
    public void ACompileErrorNamesTheChunkAndLine()
    {
        // The second line lacks a variable name, so compilation fails before anything runs, yet
        // the caller gets the same exception type as for a runtime error.
        var e = Assert.Throws<ScriptException>(() => _vm.RunString("local a = 1\nlocal = 2", "@ui/broken.lua"));
        Assert.StartsWith("ui/broken.lua:2:", e.ScriptMessage);
    }

    [Fact]
    public void OtherThreadsAreRefused()
    {
        Exception? caught = null;
        // The exception is recorded on the thread itself, because one left unhandled there would
        // end the test process.
        var thread = new Thread(() => caught = Record.Exception(() => _vm.RunString("return 1")));
        thread.Start();
        // The time limit turns a hang into a failed test, and a completed Join guarantees that the
        // write to caught is visible here.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        var e = Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("only its own thread may use it", e.Message);
    }

    [Fact]
    public void DestroyedObjectsStayUserdataButRefuseMembers()
    {
        var thing = new Fixtures.Thing();
        _vm.SetGlobal("t", ScriptValue.FromObject(thing));
        var result = _vm.Eval("""
            t:Destroy()
            local ok, e = pcall(function() return t.Name end)
            return type(t) .. ',' .. tostring(t.IsAlive) .. ',' .. e
            """);
        // IsAlive still answers after Destroy, while Name raises. The error's position sits
        // between the two checked ends, so it is not pinned.
        Assert.StartsWith("userdata,false,", result.AsString);
        Assert.EndsWith("Thing.Name: the object has been destroyed", result.AsString);
    }
}

/// <summary>The cases of <see cref="ErrorTest"/> where bound functions keep their Lua error wrappers.</summary>
public sealed class ErrorTestWithWrappers() : ErrorTest(trampolines: false);
