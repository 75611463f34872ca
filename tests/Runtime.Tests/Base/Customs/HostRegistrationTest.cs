/*
 * Checks the extension libraries inside the VM of the script host's fixture, first by calling into
 * them from Lua and then by handing one of them a different VM. The host's VM and its log are
 * shared, so the second test counts only new log lines and has to end with BitOp32 present again.
 */
using Base.Customs;
using Runtime.Tests.Base.Managers.Helpers;
using Scripting;

namespace Runtime.Tests.Base.Customs;

/// <summary>The libraries in the VM that the script host builds, and what a library given another VM does.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class HostRegistrationTest(ScriptHostFixture host)
{
    [Fact]
    public void TheHostsVMHasEveryLibrary()
    {
        using var check = ScriptHostFixture.VM.Compile("""
            local blob = table.toblob({ a = 1 })
            return table.concat({ table.loadblob(blob).a, type(table.create(1, 1)), BitOp32.LShift(1, 31), CI_GetZoneID(),
              tostring(IS_EDITOR_PLAYING()), UtilProxy.IsType(blob, "TMemoryBufferEx"), type(UtilProxy.GetTime()),
              type(TweenHelp.TweenScale), type(Transform.TweenScale) }, " ")
            """u8, "=check");
        // Shifting 1 left by 31 gives a negative number because results are signed 32-bit values.
        Assert.Equal("1 table -2147483648 20001 false 1 number function function", check.Call().AsString);
    }

    [Fact]
    public void ALibraryGivenAnotherVMSaysSoAndRegistersIntoTheHostsVM()
    {
        using var stranger = ScriptVM.Prepare(new ScriptVMOptions { CheckJit = false });
        // Clears the global, so that finding it below proves a new registration.
        ScriptHostFixture.VM.RunString("BitOp32 = nil");
        int before = host.Folder.Logs.Count;

        LuaBitOp32.Init(stranger);
        RegisterCSFunctionGlobal.init(ScriptHostFixture.VM);

        // One line for two calls: the library given the host's own VM reports nothing.
        Assert.Equal(["Error: LuaBitOp32: lua state not correct!"], host.Folder.Logs.Skip(before));
        using var or = ScriptHostFixture.VM.Compile("return BitOp32.Or(2, 4)"u8, "=check");
        Assert.Equal(6, or.Call().AsNumber);
        Assert.True(stranger.GetGlobal("BitOp32").IsNil);
    }
}
