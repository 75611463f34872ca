using Base.Managers.Helpers;
using Scripting;

namespace Runtime.Tests.Base.Managers.Helpers;

[Collection(ScriptHostCollection.Name)]
public sealed class LuaHelperTest(ScriptHostFixture host)
{
    [Theory]
    [InlineData(8, "main", "Assets/Libraries/LuaScripts_64/main.bytes")]
    [InlineData(4, "main", "Assets/Libraries/LuaScripts_32/main.bytes")]
    [InlineData(8, "ui\\login.lua", "Assets/Libraries/LuaScripts_64/ui/login.bytes")]
    [InlineData(4, "ui\\login.lua", "Assets/Libraries/LuaScripts_32/ui/login.bytes")]
    [InlineData(8, "a/b", "Assets/Libraries/LuaScripts_64/a/b.bytes")]
    [InlineData(8, "a/b.lua", "Assets/Libraries/LuaScripts_64/a/b.bytes")]
    [InlineData(8, "a\\b", "Assets/Libraries/LuaScripts_64/a/b.bytes")]
    [InlineData(4, "x.lua/b", "Assets/Libraries/LuaScripts_32/x.bytes/b.bytes")]
    public void ScriptAddressesFollowTheRootOfThePointerSize(int pointerSize, string path, string address)
        => Assert.Equal(address, LuaHelper.ScriptAddress(LuaHelper.ScriptRootFor(pointerSize), path));

    [Fact]
    public void ThisProcessReadsFromTheRootOfItsOwnPointerSize()
        => Assert.Equal(IntPtr.Size == 4 ? LuaHelper.ScriptRoot32 : LuaHelper.ScriptRoot64, LuaHelper.Instance.lua_path);

    [Fact]
    public void ALibraryGivenAnotherStateLogsItAndGetsTheHostsState()
    {
        using var stranger = ScriptVM.Prepare(new ScriptVMOptions { CheckJit = false });
        int before = host.Folder.Logs.Count;

        Assert.Same(ScriptHostFixture.VM, LuaHelper.Instance.CheckState(ScriptHostFixture.VM, "OwnLibrary"));
        Assert.Equal(before, host.Folder.Logs.Count);
        Assert.Same(ScriptHostFixture.VM, LuaHelper.Instance.CheckState(stranger, "StrangeLibrary"));
        Assert.Equal(["Error: StrangeLibrary: lua state not correct!"], host.Folder.Logs.Skip(before));
    }

    [Fact]
    public void TheVMIsBuiltOncePerProcess()
    {
        var e = Assert.Throws<InvalidOperationException>(LuaHelper.Instance.InitLuaVM);
        Assert.Contains("already built", e.Message);
    }

    [Fact]
    public void TheReaderGivesTheBytesOfAScriptOrNull()
    {
        host.Folder.Write(LuaHelper.ScriptRoot64 + "ui/hello.bytes", "return 'hello'");
        Assert.Equal("return 'hello'"u8.ToArray(), LuaHelper.Instance.LoadLuaAsset("ui\\hello.lua"));
        Assert.Null(LuaHelper.Instance.LoadLuaAsset("ui/absent"));
    }
}
