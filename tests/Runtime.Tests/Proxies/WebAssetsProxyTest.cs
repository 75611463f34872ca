/*
 * Runs a Lua script against a temporary resource folder holding one written web file and checks
 * which of three load calls reach the Lua callback. Each call passes its own data number, so the
 * text gathered in seen tells which one answered.
 */
using Base.Managers.Resource.Addressable;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Proxies;

/// <summary>Web assets: a built one loads as any asset, with its callback, table and data; the others load nothing.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class WebAssetsProxyTest : IDisposable
{
    readonly RuntimeFolder _folder = new();
    readonly TestLua _lua;

    public WebAssetsProxyTest()
    {
        _folder.Write("Web/news.txt", "hello");
        _lua = new TestLua(_folder);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void OnlyABuiltWebAssetLoadsAndCallsBackFromTheFramePump()
    {
        _lua.Run("""
            seen = ""
            local owner = { name = "owner" }
            local function loaded(self, handle, data) seen = seen .. self.name .. " " .. tostring(handle.assetSign.asset ~= nil) .. " " .. data .. ";" end
            WebAssetsProxy.Load("Web/news.txt", true, loaded, owner, 7)
            WebAssetsProxy.Load("Web/news.txt", false, loaded, owner, 8)
            WebAssetsManager.Load("Web/news.txt", loaded, owner, 9)
            """);
        _folder.Frame();
        Assert.Equal("", _lua.Seen);
        // Three calls leave one waiting entry, so the loads with data 8 and 9 queued nothing. The
        // folder's frame has not answered it either; only the Update below does.
        Assert.Single(AddressableMgr.m_waitFun);

        AddressableMgr.Update();
        Assert.Equal("owner true 7;", _lua.Seen);
    }
}
