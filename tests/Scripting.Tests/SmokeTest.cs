/*
 * Runs one bound call, Calc.Add, from Lua and checks its result.
 */
using Scripting.Tests.Support;

namespace Scripting.Tests;

public class SmokeTest
{
    [Fact]
    public void StaticMethodRuns()
    {
        using var vm = TestVM.Start();
        Assert.Equal(5.0, vm.Eval("return Calc.Add(2, 3)").AsNumber);
    }
}
