/*
 * Runs scale tweens from script against a real World. The script drives time itself: its global
 * step calls the native function Step, which runs one frame of the current world in the middle of
 * the script call. Log messages other than Info are collected in _problems, so a failure that only
 * reaches the log still fails the test.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Scripting;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Runtime.Tests.Base.Customs;

// SAFETY: its one pointer is the address of Step, an [UnmanagedCallersOnly] static with the lua_CFunction signature.
[Collection(CustomsCollection.Name)]
public sealed unsafe class TweenHelpTest : IDisposable
{
    readonly World _world = new();
    readonly ScriptVM _vm = CustomsVM.Start();
    readonly List<string> _problems = new();

    public TweenHelpTest()
    {
        _world.Log.AddSink((severity, text) =>
        {
            if (severity != LogSeverity.Info)
                _problems.Add($"{severity}: {text}");
        });
        _vm.RegisterModule("testing", [new ScriptNativeFunction("step", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Step, ReportsErrors: true)]);
        _vm.RunString("step = testing.step");
    }

    public void Dispose()
    {
        _vm.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void ScaleTweensReachTheirEndAndSurviveTheirObject()
    {
        _vm.RunCases("tween_scale.lua");
        Assert.Empty(_problems);
    }

    [Fact]
    public void TheFunctionJoinsExistingTablesAndClasses()
    {
        // Indexing a nil global would fail here, so TweenHelp exists before it is opened again
        // below; keep then shows that the table was extended and not replaced.
        _vm.RunString("TweenHelp.keep = 1");
        global::Base.Customs.TweenHelp.luaopen_TweenHelp(_vm);
        using var check = _vm.Compile("return TweenHelp.keep .. ' ' .. type(TweenHelp.TweenScale) .. ' ' .. type(Transform.TweenScale)"u8, "=check");
        Assert.Equal("1 function function", check.Call().AsString);
    }

    // step(seconds): one engine frame of the current world.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Step(nint L)
    {
        // A managed exception must not escape an unmanaged entry point, so it is turned into a
        // script error.
        try
        {
            World.Current.Frame((float)lua_tonumber(L, 1));
            return 0;
        }
        catch (Exception e)
        {
            return ScriptErrors.Exception(L, "step", e);
        }
    }
}
