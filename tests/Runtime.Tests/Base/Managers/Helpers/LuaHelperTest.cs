/*
 * Covers how LuaHelper turns script names into content addresses, guards its single VM and reads
 * script bytes, and then what the VM's socket and mime modules can do. Both classes share the
 * collection's ScriptHostFixture, which has already built the VM and owns the content folder and
 * log. Since that log grows across tests, a test that checks new lines must compare against the
 * count it took beforehand.
 */
using Base.Managers.Helpers;
using Scripting;

namespace Runtime.Tests.Base.Managers.Helpers;

[Collection(ScriptHostCollection.Name)]
public sealed class LuaHelperTest(ScriptHostFixture host)
{
    /// <summary>
    /// The address is the root plus the path with backslashes turned into slashes, ".lua" replaced
    /// by ".bytes", and ".bytes" added when the end lacks it. The replacement is not limited to the
    /// end of the path: "x.lua/b" becomes "x.bytes/b.bytes".
    /// </summary>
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

    /// <summary>
    /// CheckState returns the host's VM in both cases; a mismatch shows up only as an error line
    /// that starts with the library's name.
    /// </summary>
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

    /// <summary>
    /// The fixture has already called InitLuaVM, so this call is the second one and must throw.
    /// </summary>
    [Fact]
    public void TheVMIsBuiltOncePerProcess()
    {
        var e = Assert.Throws<InvalidOperationException>(LuaHelper.Instance.InitLuaVM);
        Assert.Contains("already built", e.Message);
    }

    /// <summary>
    /// The file is written under the 64-bit root, so the test relies on lua_path being that root.
    /// The name is given with a backslash and ".lua" to show that the reader applies the same
    /// address rules; an absent script gives null and no exception.
    /// </summary>
    [Fact]
    public void TheReaderGivesTheBytesOfAScriptOrNull()
    {
        host.Folder.Write(LuaHelper.ScriptRoot64 + "ui/hello.bytes", "return 'hello'");
        Assert.Equal("return 'hello'"u8.ToArray(), LuaHelper.Instance.LoadLuaAsset("ui\\hello.lua"));
        Assert.Null(LuaHelper.Instance.LoadLuaAsset("ui/absent"));
    }
}

[Collection(ScriptHostCollection.Name)]
public sealed class LuaSocketModulesTest(ScriptHostFixture host)
{
    /// <summary>
    /// The whole exchange runs on one thread: the connection completes against the listen backlog
    /// before accept is called. Port 0 lets the system pick a free port, which getsockname then
    /// reports, and the timeouts keep a failed exchange from blocking the run.
    /// </summary>
    [Fact]
    public void ScriptsTalkThroughSocketCoreAndEncodeThroughMimeCore()
    {
        Assert.DoesNotContain(host.Folder.Logs, l => l.Contains("is not offered", StringComparison.Ordinal));
        ScriptHostFixture.VM.RunString("""
            local socket = require("socket.core")
            local server = assert(socket.tcp())
            assert(server:bind("127.0.0.1", 0))
            assert(server:listen(1))
            local _, port = server:getsockname()
            local client = assert(socket.tcp())
            client:settimeout(2)
            assert(client:connect("127.0.0.1", port))
            server:settimeout(2)
            local peer = assert(server:accept())
            assert(client:send("ping\n"))
            peer:settimeout(2)
            local line = assert(peer:receive("*l"))
            client:close(); peer:close(); server:close()
            socket_line = line
            local mime = require("mime.core")
            mime_b64 = (mime.b64("hello"))
            """, "=socket");
        // Results are passed out through globals because the chunk's locals end with it. The "*l"
        // pattern strips the newline, so "ping\n" arrives as "ping".
        Assert.Equal("ping", ScriptHostFixture.VM.GetGlobal("socket_line").AsString);
        Assert.Equal("aGVsbG8=", ScriptHostFixture.VM.GetGlobal("mime_b64").AsString);
    }
}
